namespace Zarnok.Engine;

/// <summary>Instances of one mesh with one material: <see cref="count"/> matrices from <see cref="start"/> in the list's matrix array.</summary>
public struct DrawBatch
{
    public Mesh mesh;
    public Material material;
    public int start;
    public int count;
    public bool castShadows;
}
