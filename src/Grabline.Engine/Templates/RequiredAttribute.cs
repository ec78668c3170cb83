namespace Grabline.Engine;

/// <summary>
/// The validator reports this field when content leaves it empty: a null reference, an empty string or an
/// empty array or list.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}
