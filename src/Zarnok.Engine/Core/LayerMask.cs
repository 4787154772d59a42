namespace Zarnok.Engine;

/// <summary>The layer-name table (32 layers) and masks over it.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    // The table is the world's: the game names its layers when it builds a world.
    private static readonly WorldLocal<string[]> table = new(static () => DefaultNames());

    private static string[] names => table.Value;

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;

    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>All layers.</summary>
    public const int AllLayers = ~0;

    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The layer number for <paramref name="layerName"/>, or -1 when the table has no such name.</summary>
    public static int NameToLayer(string layerName)
    {
        for (var i = 0; i < 32; i++)
        {
            if (names[i] == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>Names a layer; the scenes' content does this for the game's own layers.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        }
        names[layer] = name;
    }

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }
        return mask;
    }

    private static string[] DefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
