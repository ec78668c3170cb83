/*
 * Maps layer numbers to names and packs sets of layers into a 32-bit mask. FromNames resolves each
 * name through the table in Layers, and Contains tests the resulting bits.
 */
namespace Grabline.Engine;

/// <summary>Named layers 0..31, as the scenes use them, and bit masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Trap = 8;
    public const int Wrap = 9;
    public const int Hand = 10;
    public const int Target = 11;

    /// <summary>
    /// Indexes without a constant, such as 3, stay null, so NameOf returns null for them as it does
    /// out of range.
    /// </summary>
    private static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Trap] = "Trap";
        names[Wrap] = "Wrap";
        names[Hand] = "Hand";
        names[Target] = "Target";
    }

    public static string? NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] : null;

    /// <summary>The layer with this name, or -1.</summary>
    public static int FromName(string name) => Array.IndexOf(names, name);
}

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>
    /// -1 has all 32 bits set.
    /// </summary>
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>
    /// The range check matters because C# shifts by the low five bits only: layer 32 would
    /// otherwise test layer 0. Comparing with != 0 also handles layer 31, whose bit makes the value
    /// negative.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers)
        {
            // Trap and Hand give 256 | 1024 = 1280; no arguments give Nothing.
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static LayerMask FromNames(params string[] layerNames)
    {
        var v = 0;
        foreach (var n in layerNames)
        {
            var l = Layers.FromName(n);
            if (l < 0)
            {
                // Without this stop, -1 would shift to bit 31 and silently select that layer.
                throw new ArgumentException($"unknown layer \"{n}\"");
            }
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
}
