using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Draws a mesh at its object's transform.</summary>
public class MeshRenderer : Renderer
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<MeshRenderer> all = new();
    }

    private static List<MeshRenderer> all => S.all;
    private int index = -1;

    public Mesh? mesh;

    internal static List<MeshRenderer> enabledRenderers => all;

    protected override void OnEnable()
    {
        index = all.Count;
        all.Add(this);
    }

    protected override void OnDisable()
    {
        // swap-remove keeps the list dense without a search
        if (index >= 0 && index < all.Count && all[index] == this)
        {
            var last = all[^1];
            all[index] = last;
            last.index = index;
            all.RemoveAt(all.Count - 1);
        }
        index = -1;
    }

    /// <summary>Where the mesh is drawn; rigid parts override this to follow a bone.</summary>
    public virtual Matrix4x4 drawMatrix => transform.localToWorldMatrix;

    /// <summary>World box of the drawn mesh.</summary>
    public Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(drawMatrix);
}
