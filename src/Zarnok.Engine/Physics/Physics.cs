/*
 * Static front end to the physics world: it stores the collision settings itself and forwards
 * queries to PhysicsWorld.instance. Settings live in a State reached through a WorldLocal, and
 * changing a collision rule also tells the running world to refresh what it affects. Queries never
 * create a world; without one they report a miss, an empty array or 0. Queries with several
 * results run in two steps, as the world first gathers them in its own storage and this class then
 * takes or copies them out.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Global physics settings (gravity, the layer collision matrix, ignored pairs) and scene queries. Queries take a
/// layer mask and a <see cref="QueryTriggerInteraction"/>; the ones that return several hits sort them nearest
/// first. Ray and line casts do not hit a collider they start inside; sphere casts report a collider they start
/// in at distance 0, at the cast's origin.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask with bit 2 set (value 4), not a layer number, so it can be combined directly with
    /// other masks but must not be passed as a layer index.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;

    private static readonly Vector3 defaultGravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// The settings properties read local.Value on each access, so they follow whichever State is
    /// current. Do not cache a State or its arrays in a static field.
    /// </summary>
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        /// <summary>
        /// Bit b of collideMasks[a] is set when layers a and b collide. The matrix is symmetric:
        /// bit a of collideMasks[b] must say the same, since LayersCollide reads only one of the
        /// two.
        /// </summary>
        public readonly int[] collideMasks = NewMasks();
        /// <summary>
        /// Holds keys made by PhysicsWorld.PairKey. Writing and lookup must both use that function,
        /// or a stored pair would not be found again.
        /// </summary>
        public readonly HashSet<long> ignoredPairs = new();
        public Vector3 gravity = defaultGravity;
        public bool queriesHitTriggers = true;
        public bool autoSyncTransforms;
    }

    private static int[] collideMasks => S.collideMasks;
    internal static HashSet<long> ignoredPairs => S.ignoredPairs;

    public static Vector3 gravity { get => S.gravity; set => S.gravity = value; }

    /// <summary>Whether queries hit triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    /// <summary>When true every query first brings bodies to their transforms (bodies are otherwise synced once per frame and step).</summary>
    public static bool autoSyncTransforms { get => S.autoSyncTransforms; set => S.autoSyncTransforms = value; }

    private static int[] NewMasks()
    {
        var masks = new int[32];
        // All 32 bits set: every layer starts out colliding with every layer, itself included.
        Array.Fill(masks, ~0);
        return masks;
    }

    // ---- the collision matrix

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The range check guards both the array index and the shift. C# uses only the low five
        // bits of an int shift count, so layer 32 would otherwise silently act on the bit of layer
        // 0.
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            Debug.LogError($"IgnoreLayerCollision: layers must be 0 to 31, not {layer1} and {layer2}");
            return;
        }
        if (GetIgnoreLayerCollision(layer1, layer2) == ignore)
        {
            return; // as it is already: nothing to rebuild, no contact to drop
        }
        if (ignore)
        {
            // Both halves of the matrix change together. For layers 3 and 5 this clears bit 5 in
            // mask 3 and bit 3 in mask 5; for a layer against itself both lines touch the same
            // bit.
            collideMasks[layer1] &= ~(1 << layer2);
            collideMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            collideMasks[layer1] |= 1 << layer2;
            collideMasks[layer2] |= 1 << layer1;
        }
        // Comes after the masks are written, so that work done in the refresh can read the new
        // rule. Without a world only the matrix changes.
        PhysicsWorld.instance?.RefreshLayers(layer1, layer2);
    }

    /// <summary>
    /// Layers out of range give false, meaning not ignored, and the check runs before the array is
    /// indexed.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (collideMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>
    /// Has no range check, unlike the public methods: callers must pass layers from 0 to 31. It
    /// reads only the row of a and relies on the matrix being symmetric.
    /// </summary>
    internal static bool LayersCollide(int a, int b) => (collideMasks[a] & (1 << b)) != 0;

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 is null || collider2 is null)
        {
            Debug.LogError("IgnoreCollision: both colliders are needed");
            return;
        }
        var key = PhysicsWorld.PairKey(collider1, collider2);
        // Add and Remove return whether the set really changed, so repeating a call with the same
        // arguments causes no rebuild.
        var changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        // Only the first collider is rebuilt, and only while it is registered. The pair itself
        // stays recorded in the set either way.
        if (changed && collider1.registered)
        {
            PhysicsWorld.instance?.Rebuild(collider1);
        }
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        ignoredPairs.Contains(PhysicsWorld.PairKey(collider1, collider2));

    /// <summary>Brings every body and static collider to its transform now.</summary>
    public static void SyncTransforms() => PhysicsWorld.instance?.SyncTransforms();

    // ---- rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The ray overloads that report a single hit all end up here, so a change in this method
    /// reaches Linecast and the Ray versions too.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        // Without a world there is nothing to hit. The out value still has to be assigned, so
        // callers get a default hit and must go by the return value.
        if (w is null)
        {
            hitInfo = default;
            return false;
        }
        return w.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray crosses, nearest first (one hit per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return [];
        }
        // The call leaves its hits inside the world and TakeHits hands them over as an array. Keep
        // the two together in this order, with no other query between them.
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.TakeHits();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into <paramref name="results"/> (the nearest that fit); returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return 0;
        }
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        // Fills the caller's array rather than creating one. Only entries below the returned count
        // belong to this query.
        return w.CopyHits(results);
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        var length = d.Length();
        // Start and end practically coincide, so there is no usable direction to cast along; this
        // counts as a miss even when the point lies in a collider.
        if (length < 1e-9f)
        {
            hitInfo = default;
            return false;
        }
        // The direction is passed at its full length, with the distance given separately, so this
        // relies on the world's Raycast measuring maxDistance in world units and not in multiples
        // of the direction. From (0, 0, 0) to (0, 0, 5) it passes (0, 0, 5) and 5.
        return Raycast(start, d, out hitInfo, length, layerMask, queryTriggerInteraction);
    }

    // ---- sphere casts

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            hitInfo = default;
            return false;
        }
        // Unlike a ray, a sphere that starts inside a collider does report it, so a hit at
        // distance 0 is a valid result and callers should not take it for a miss.
        return w.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the moving sphere touches, nearest first; those it starts in come first at distance 0.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return [];
        }
        // Same two steps as RaycastAll: the world collects the hits, then TakeHits returns them.
        w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.TakeHits();
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return 0;
        }
        w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        // The returned count is what CopyHits placed in the caller's array, so loop up to it and
        // not to results.Length.
        return w.CopyHits(results);
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(ray.origin, radius, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps

    /// <summary>Every collider touching or inside the sphere (each once).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return [];
        }
        // The world writes the colliders into its overlapResults and returns how many there are.
        // Only the first n entries are meaningful, which is why the copy below is limited to n.
        var n = w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, false);
        var a = n == 0 ? [] : new Collider[n];
        Array.Copy(w.overlapResults, a, n);
        // Must follow the copy, because it resets the storage the copy reads from. Each overlap
        // method ends with it, so a new one should too.
        w.ClearOverlaps();
        return a;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return 0;
        }
        // Limits the count to the room in the caller's array: with 5 colliders found and space for
        // 3, it copies and returns 3, and the caller is not told about the other two. Entries past
        // the count keep their earlier contents.
        var n = Math.Min(results.Length, w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, false));
        Array.Copy(w.overlapResults, results, n);
        w.ClearOverlaps();
        return n;
    }

    /// <summary>
    /// The default mask here is DefaultRaycastLayers, while the two overlap methods default to
    /// AllLayers. Called with defaults, they can therefore disagree about a collider on a layer
    /// that only the wider mask includes.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.instance;
        if (w is null)
        {
            return false;
        }
        // Passes true as the last argument where the overlap methods pass false. Only whether the
        // count is above zero matters here, so do not treat it as a full tally.
        var hit = w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, true) > 0;
        // No collider is copied out, yet the world's result storage still has to be cleared after
        // the query.
        w.ClearOverlaps();
        return hit;
    }
}
