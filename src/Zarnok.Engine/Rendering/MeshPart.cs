namespace Zarnok.Engine;

/// <summary>A mesh with the material it is drawn with: one primitive of a mesh file, or one material's share of a model.</summary>
public sealed class MeshPart
{
    public string name;
    public Mesh mesh;
    public Material material;

    public MeshPart(string name, Mesh mesh, Material material)
    {
        this.name = name;
        this.mesh = mesh;
        this.material = material;
    }
}
