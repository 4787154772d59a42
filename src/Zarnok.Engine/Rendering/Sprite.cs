namespace Zarnok.Engine;

/// <summary>A region of a texture drawn by UI images; a non-zero border makes a 9-slice panel.</summary>
public sealed class Sprite
{
    public readonly Texture2D texture;

    /// <summary>Pixel rectangle in the texture, origin top left.</summary>
    public readonly Rect rect;

    /// <summary>Left, bottom, right, top border in pixels kept unscaled by sliced drawing.</summary>
    public readonly System.Numerics.Vector4 border;

    public string name;

    public Sprite(Texture2D texture, Rect rect, System.Numerics.Vector4 border = default, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.name = name;
    }

    public static Sprite Create(Texture2D texture, string name = "") => new(texture, new Rect(0, 0, texture.width, texture.height), default, name);
}
