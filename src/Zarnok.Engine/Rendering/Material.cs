namespace Zarnok.Engine;

/// <summary>How a surface looks: base colour (alpha used when transparent), emission, an optional texture.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;

    /// <summary>Light the surface gives off by itself; added after lighting, and what bloom picks up.</summary>
    public Color emission = Color.black;

    /// <summary>Drawn after the opaque objects, back to front, blended by the colour's alpha.</summary>
    public bool transparent;

    /// <summary>Not lit: the colour is drawn as it is (effects, sky objects).</summary>
    public bool unlit;

    public Texture2D? mainTexture;

    public Material(string name = "", Color? color = null)
    {
        this.name = name;
        if (color.HasValue)
        {
            this.color = color.Value;
        }
    }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        emission = source.emission;
        transparent = source.transparent;
        unlit = source.unlit;
        mainTexture = source.mainTexture;
    }

    public static Material defaultMaterial { get; } = new("Default", new Color(0.8f, 0.8f, 0.8f));
}
