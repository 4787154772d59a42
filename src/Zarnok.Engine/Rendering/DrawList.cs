/*
 * Turns the enabled mesh renderers into draw batches for one camera. Build filters and culls the
 * renderers, counts the instances of each mesh and material pair, and then lays their matrices out
 * so that each batch owns one contiguous run. Transparent objects follow as batches of one.
 * Batches and Matrices are views over reused arrays, so read them after Build and before the next
 * one.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// The mesh renderers a camera sees, grouped into instanced batches by mesh and material: opaque batches first,
/// then transparent objects one by one from far to near. The arrays are reused from frame to frame, so building
/// the list does not allocate once it has grown to the scene's size.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Index into batches for each mesh and material pair; meaningful only within one Build, which
    /// clears it first.
    /// </summary>
    private readonly Dictionary<(Mesh, Material), int> batchOf = new();
    private DrawBatch[] batches = new DrawBatch[64];
    private Matrix4x4[] matrices = new Matrix4x4[1024];
    /// <summary>
    /// Parallel to itemMatrix: entry i holds the batch index and matrix of the i-th batched object,
    /// in renderer order, before grouping.
    /// </summary>
    private int[] itemBatch = new int[1024];
    private Matrix4x4[] itemMatrix = new Matrix4x4[1024];
    private MeshRenderer[] transparent = new MeshRenderer[64];
    private float[] transparentDistance = new float[64];
    /// <summary>
    /// Counts the batched objects first, then grows as transparent ones are appended, so it ends as
    /// the length of Matrices.
    /// </summary>
    private int items;

    public int batchCount { get; private set; }

    /// <summary>Opaque batches come first, transparent single draws after them.</summary>
    public ReadOnlySpan<DrawBatch> Batches => new(batches, 0, batchCount);

    public ReadOnlySpan<Matrix4x4> Matrices => new(matrices, 0, items);

    public int opaqueBatchCount { get; private set; }

    /// <summary>Objects accepted by the last build.</summary>
    public int objectCount => items;

    /// <summary>Collects what <paramref name="camera"/> draws within <paramref name="maxDistance"/>; with <paramref name="cull"/> false everything in range is kept (shadow casters).</summary>
    public void Build(Camera camera, float maxDistance, bool cull, bool shadowCastersOnly = false)
    {
        batchOf.Clear();
        batchCount = 0;
        items = 0;
        var transparentCount = 0;
        var view = camera.worldToCameraMatrix;
        var camPos = camera.transform.position;
        var tanY = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var tanX = tanY * camera.aspect;
        // The secants widen the side planes by a sphere's radius measured along X or Y. With a 90
        // degree field of view tan is 1 and sec about 1.414, so a sphere of radius 1 at z = 10 is
        // kept up to |y| = 11.414.
        var secY = MathF.Sqrt(1f + tanY * tanY);
        var secX = MathF.Sqrt(1f + tanX * tanX);
        var far = MathF.Min(camera.farClipPlane, maxDistance);
        var mask = camera.cullingMask;
        var renderers = MeshRenderer.enabledRenderers;
        // Sized for the whole renderer list up front, so the loop can store items without checking
        // capacity.
        EnsureItems(renderers.Count);
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.mesh;
            if (mesh == null || (mask & (1 << renderer.gameObject.layer)) == 0 || (shadowCastersOnly && !renderer.castShadows))
            {
                continue;
            }
            var m = renderer.drawMatrix;
            var centre = Vector3.Transform(mesh.bounds.center, m);
            // The first three rows are the transformed local axes; the longest sets the scale, so
            // a scale of (1, 3, 1) multiplies the sphere's radius by 3.
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            var radius = mesh.bounds.extents.Length() * scale;
            var local = Vector3.Transform(centre, view);
            // Applies even when cull is false, and drops an object only when its whole sphere lies
            // beyond the far limit.
            if (local.Z - radius > far)
            {
                continue;
            }
            if (cull && (local.Z + radius < camera.nearClipPlane
                || MathF.Abs(local.X) - radius * secX > local.Z * tanX
                || MathF.Abs(local.Y) - radius * secY > local.Z * tanY))
            {
                continue;
            }
            var material = renderer.drawMaterial;
            // In a shadow pass transparent casters fall through and are batched like opaque ones,
            // since blending order does not matter there.
            if (material.transparent && !shadowCastersOnly)
            {
                if (transparentCount == transparent.Length)
                {
                    Array.Resize(ref transparent, transparentCount * 2);
                    Array.Resize(ref transparentDistance, transparentCount * 2);
                }
                transparent[transparentCount] = renderer;
                // Squared distance sorts in the same order as distance and saves a square root.
                transparentDistance[transparentCount] = Vector3.DistanceSquared(centre, camPos);
                transparentCount++;
                continue;
            }
            if (!batchOf.TryGetValue((mesh, material), out var b))
            {
                b = batchCount;
                batchOf[(mesh, material)] = b;
                EnsureBatches(batchCount + 1);
                batches[b] = new DrawBatch { mesh = mesh, material = material, start = 0, count = 0, castShadows = renderer.castShadows };
                batchCount++;
            }
            batches[b].count++;
            itemBatch[items] = b;
            itemMatrix[items] = m;
            items++;
        }
        // lay the instances out batch after batch
        var at = 0;
        // Turns counts into start offsets: counts 3, 2, 4 give starts 0, 3, 5. Each count returns
        // to zero because the next loop uses it as a write cursor and so restores it.
        for (var b = 0; b < batchCount; b++)
        {
            batches[b].start = at;
            at += batches[b].count;
            batches[b].count = 0;
        }
        // Makes room for the transparent matrices too, because growing this array discards its
        // contents and must not happen once filling starts.
        EnsureMatrices(items + transparentCount);
        for (var i = 0; i < items; i++)
        {
            // Needs a ref: DrawBatch is a struct, so count++ on a copy would be lost.
            ref var batch = ref batches[itemBatch[i]];
            matrices[batch.start + batch.count++] = itemMatrix[i];
        }
        opaqueBatchCount = batchCount;
        if (transparentCount > 0)
        {
            // Sorts ascending and moves the renderers along with their distances; the loop below
            // walks backwards to emit the farthest first.
            Array.Sort(transparentDistance, transparent, 0, transparentCount);
            EnsureBatches(batchCount + transparentCount);
            for (var i = transparentCount - 1; i >= 0; i--)
            {
                var renderer = transparent[i];
                matrices[items] = renderer.drawMatrix;
                batches[batchCount++] = new DrawBatch { mesh = renderer.mesh!, material = renderer.drawMaterial, start = items, count = 1, castShadows = false };
                items++;
                // Clears the slot so the reused array does not keep a renderer alive.
                transparent[i] = null!;
            }
        }
    }

    private void EnsureItems(int n)
    {
        if (itemBatch.Length < n)
        {
            var size = Math.Max(n, itemBatch.Length * 2);
            itemBatch = new int[size];
            itemMatrix = new Matrix4x4[size];
        }
    }

    private void EnsureMatrices(int n)
    {
        if (matrices.Length < n)
        {
            matrices = new Matrix4x4[Math.Max(n, matrices.Length * 2)];
        }
    }

    /// <summary>
    /// Keeps the existing entries, unlike the other two Ensure methods, because batches are already
    /// filled when it grows.
    /// </summary>
    private void EnsureBatches(int n)
    {
        if (batches.Length < n)
        {
            Array.Resize(ref batches, Math.Max(n, batches.Length * 2));
        }
    }
}
