namespace Grabline.Engine;

/// <summary>Keeps a public field or property out of content: it is neither read nor written.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute
{
}
