namespace Grabline.Engine;

/// <summary>Makes a private field settable from content, as public fields are.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
