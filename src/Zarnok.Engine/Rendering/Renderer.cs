namespace Zarnok.Engine;

/// <summary>Base of everything that draws something for an object; <c>enabled</c> shows or hides it.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The material this renderer draws with; null draws with <see cref="Material.defaultMaterial"/>.</summary>
    public Material? sharedMaterial;

    /// <summary>Casts a shadow from the main directional light when the quality level draws shadows.</summary>
    public bool castShadows = true;

    /// <summary>This renderer's own material: made a private copy on first use, so changing it touches no other object.</summary>
    public Material material
    {
        get
        {
            if (sharedMaterial == null)
            {
                sharedMaterial = new Material(Material.defaultMaterial);
                ownsMaterial = true;
            }
            else if (!ownsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial);
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    private bool ownsMaterial;

    public Material drawMaterial => sharedMaterial ?? Material.defaultMaterial;
}
