namespace Grabline.Engine;

/// <summary>
/// A piece of content found by name (a sprite, a sound). Templates write it as its name; the type's
/// public static <c>Get(string)</c> finds it again when a template is read.
/// </summary>
public interface INamedAsset
{
    string Name { get; }
}
