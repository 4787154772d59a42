namespace Zarnok.Engine;

/// <summary>
/// Subdivides and smooths the mesh of its object's <see cref="MeshRenderer"/> when it starts (and on
/// <see cref="Apply"/>), keeping the original to start again from; saves and loads the result as a .glb file.
/// A result too large for one drawn mesh is drawn in pieces by renderers on child objects.
/// The work is <see cref="MeshSubdivision"/>'s; failures are logged and leave the object as it was.
/// </summary>
public sealed class MeshSmoothing : Behaviour
{
    public const string PieceName = "Smoothed piece";

    /// <summary>Subdivision steps, 0 to <see cref="MeshSubdivision.MaxLevels"/>; each has four times the triangles.</summary>
    public int levels = 2;

    /// <summary>0 to 1: how strongly each step is smoothed after it (0: plain Loop subdivision).</summary>
    public float smoothing = 0.5f;

    /// <summary>Degrees between two faces above which their edge stays hard; 180: none does.</summary>
    public float creaseAngle = 60f;

    /// <summary>The mesh as the artist made it; taken from the renderer the first time the component works.</summary>
    public Mesh? sourceMesh;

    /// <summary>The last result, applied or loaded; null until then.</summary>
    public Mesh? smoothedMesh { get; private set; }

    private readonly List<GameObject> pieces = new();

    protected override void Start()
    {
        // a result loaded before the first frame is what the object shows
        if (smoothedMesh is null)
        {
            Apply();
        }
    }

    /// <summary>Smooths the source mesh with the current settings and shows the result; false (logged) when it cannot.</summary>
    public bool Apply()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer)
        {
            Debug.LogError($"MeshSmoothing on '{gameObject.name}' needs a MeshRenderer on the same object");
            return false;
        }
        sourceMesh ??= renderer.mesh;
        if (sourceMesh is null)
        {
            Debug.LogError($"MeshSmoothing on '{gameObject.name}': the renderer has no mesh to smooth");
            return false;
        }
        Mesh result;
        try
        {
            result = new MeshSubdivision { levels = levels, smoothing = smoothing, creaseAngle = creaseAngle }.Subdivide(sourceMesh);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"MeshSmoothing on '{gameObject.name}': {e.Message}");
            return false;
        }
        Show(renderer, result);
        return true;
    }

    /// <summary>Writes the shown result (the source mesh when nothing was smoothed yet) to a .glb file; false (logged) on failure.</summary>
    public bool Save(string path)
    {
        var renderer = GetComponent<MeshRenderer>();
        var mesh = smoothedMesh ?? sourceMesh ?? renderer?.mesh;
        if (mesh is null)
        {
            Debug.LogError($"MeshSmoothing on '{gameObject.name}': no mesh to save to '{path}'");
            return false;
        }
        try
        {
            MeshFile.Save(path, new[] { new MeshPart(gameObject.name, mesh, renderer?.drawMaterial ?? Material.defaultMaterial) });
            return true;
        }
        catch (MeshFileException e)
        {
            Debug.LogError(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Shows a result saved before (every part of the file joined into one mesh); the source mesh stays, so
    /// <see cref="Apply"/> starts again from it. False (logged) when the file cannot be read.
    /// </summary>
    public bool Load(string path)
    {
        if (GetComponent<MeshRenderer>() is not { } renderer)
        {
            Debug.LogError($"MeshSmoothing on '{gameObject.name}' needs a MeshRenderer on the same object");
            return false;
        }
        IReadOnlyList<MeshPart> parts;
        try
        {
            parts = MeshFile.Load(path);
        }
        catch (MeshFileException e)
        {
            Debug.LogError(e.Message);
            return false;
        }
        var mesh = parts.Count == 1 ? parts[0].mesh : MeshMerge.Combine(parts.Select(p => p.mesh).ToList(), Path.GetFileNameWithoutExtension(path));
        sourceMesh ??= renderer.mesh ?? mesh;
        renderer.sharedMaterial ??= parts[0].material;
        Show(renderer, mesh);
        return true;
    }

    private void Show(MeshRenderer renderer, Mesh mesh)
    {
        smoothedMesh = mesh;
        foreach (var piece in pieces)
        {
            EngineObject.Destroy(piece);
        }
        pieces.Clear();
        var split = MeshMerge.Split(mesh);
        renderer.mesh = split[0];
        for (var i = 1; i < split.Count; i++)
        {
            var go = new GameObject(PieceName);
            go.transform.SetParent(transform, false);
            var extra = renderer is RigidPartRenderer part
                ? CopyPlacement(go.AddComponent<RigidPartRenderer>(), part)
                : go.AddComponent<MeshRenderer>();
            extra.mesh = split[i];
            extra.sharedMaterial = renderer.sharedMaterial;
            extra.castShadows = renderer.castShadows;
            pieces.Add(go);
        }
    }

    private static RigidPartRenderer CopyPlacement(RigidPartRenderer to, RigidPartRenderer from)
    {
        to.bone = from.bone;
        to.offsetPosition = from.offsetPosition;
        to.offsetRotation = from.offsetRotation;
        to.offsetScale = from.offsetScale;
        return to;
    }
}
