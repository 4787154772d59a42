/*
 * Runs short value animations, each stored under a string key and fed to a callback until it
 * reaches its end value. Starting one goes through Begin, which takes a Tween from the pool and
 * lists it, and ApplyFirst, which hands out the start value at once. The registered module then
 * calls Step from its Update, which advances the listed tweens, applies eased values and runs
 * completions. Ending a tween only marks it dead and frees its key; Compact later unlists it and
 * returns it to the pool. The list, key map, pool and flags live in a State per world.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Maps progress 0..1 to eased progress; 0 gives 0 and 1 gives 1 (it may overshoot in between).</summary>
public delegate float EaseFunction(float t);

public static class Ease
{
    /// <summary>
    /// Turns t * 10 into an angle, so one swing takes 3 units, or 0.3 of the progress. At t = 0 the
    /// sine is sin(-0.75 * 2π/3) = -1, which makes the curve start at 0.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    public static readonly EaseFunction Linear = t => t;

    public static readonly EaseFunction CubicIn = t => t * t * t;

    /// <summary>
    /// Fast first, slow at the end: at t = 0.5, u is 0.5 and the result 1 - 0.125 = 0.875, where
    /// CubicIn gives 0.125.
    /// </summary>
    public static readonly EaseFunction CubicOut = t =>
    {
        var u = 1f - t;
        return 1f - u * u * u;
    };

    /// <summary>Overshoots, swings back and settles on 1.</summary>
    public static readonly EaseFunction ElasticOut = t =>
        t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
}

/// <summary>
/// Keyed value tweens driven once per frame on unscaled time, so UI animates while the game is paused.
/// Starting a key that is running replaces that tween (the old one ends without its completion).
/// </summary>
public static class Tweens
{
    private enum Kind : byte { Float, Vector2, Vector3 }

    /// <summary>
    /// Pooled and reused, so Begin must set each field that Clear leaves alone. Float and Vector2
    /// values also travel in the Vector3 fields, with the spare components at 0.
    /// </summary>
    private sealed class Tween
    {
        public string key = "";
        public Kind kind;
        public Vector3 from;
        public Vector3 to;
        public float duration;
        public float elapsed;
        public EaseFunction ease = Ease.Linear;
        public Action<float>? onFloat;
        public Action<Vector2>? onVector2;
        public Action<Vector3>? onVector3;
        public Action? onComplete;
        /// <summary>
        /// False means ended; the object may still sit in the active list until Compact removes it.
        /// </summary>
        public bool alive;
        public int startFrame;
        public bool startedInFrame;

        /// <summary>
        /// Drops the delegates so that a pooled tween does not keep its callbacks' targets in
        /// memory.
        /// </summary>
        public void Clear()
        {
            key = "";
            ease = Ease.Linear;
            onFloat = null;
            onVector2 = null;
            onVector3 = null;
            onComplete = null;
            alive = false;
        }
    }

    private sealed class Module : IEngineModule
    {
        // After the game's own modules, so a tween shows the values the frame ended with.
        public int Order => 1000;

        public void FixedStep(float fixedDeltaTime)
        {
        }

        /// <summary>
        /// The passed deltaTime is ignored in favour of the unscaled one.
        /// </summary>
        public void Update(float deltaTime) => Step(Time.unscaledDeltaTime);

        public void Reset() => Clear();
    }

    /// <summary>
    /// Holds no state of its own, so one instance can serve several worlds; registration is tracked
    /// per world.
    /// </summary>
    private static readonly Module module = new();
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<Tween> active = new();
        public readonly Dictionary<string, Tween> byKey = new(StringComparer.Ordinal);
        public readonly Stack<Tween> pool = new();
        public bool registered;
        public bool stepping;
        public int deadCount;
    }

    /// <summary>
    /// These properties forward to the current world's State, so the methods below read as if they
    /// used plain static fields.
    /// </summary>
    private static List<Tween> active => S.active;
    private static Dictionary<string, Tween> byKey => S.byKey;
    private static Stack<Tween> pool => S.pool;
    private static bool registered { get => S.registered; set => S.registered = value; }
    private static bool stepping { get => S.stepping; set => S.stepping = value; }
    private static int deadCount { get => S.deadCount; set => S.deadCount = value; }

    /// <summary>Tweens running now.</summary>
    public static int Count => byKey.Count;

    public static bool IsTweening(string key) => key != null && byKey.ContainsKey(key);

    /// <summary>Stops the tween under <paramref name="key"/> without applying its end value or completing it.</summary>
    public static void Cancel(string key)
    {
        if (key != null && byKey.TryGetValue(key, out var t))
        {
            Kill(t);
        }
    }

    public static void Float(string key, float from, float to, float duration, EaseFunction ease, Action<float> onUpdate, Action? onComplete = null)
    {
        var t = Begin(key, Kind.Float, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), duration, ease, onComplete);
        if (t != null)
        {
            t.onFloat = onUpdate;
            ApplyFirst(t);
        }
    }

    public static void Vector2(string key, Vector2 from, Vector2 to, float duration, EaseFunction ease, Action<Vector2> onUpdate, Action? onComplete = null)
    {
        var t = Begin(key, Kind.Vector2, new Vector3(from, 0f), new Vector3(to, 0f), duration, ease, onComplete);
        if (t != null)
        {
            t.onVector2 = onUpdate;
            ApplyFirst(t);
        }
    }

    public static void Vector3(string key, Vector3 from, Vector3 to, float duration, EaseFunction ease, Action<Vector3> onUpdate, Action? onComplete = null)
    {
        var t = Begin(key, Kind.Vector3, from, to, duration, ease, onComplete);
        if (t != null)
        {
            t.onVector3 = onUpdate;
            ApplyFirst(t);
        }
    }

    private static Tween? Begin(string key, Kind kind, Vector3 from, Vector3 to, float duration, EaseFunction ease, Action? onComplete)
    {
        if (key == null)
        {
            Debug.LogError("Tweens: a tween needs a key; not started");
            return null;
        }
        if (byKey.TryGetValue(key, out var old))
        {
            // Frees the key before the new tween claims it. Outside a step this also pools the old
            // object, so the Pop below may return that same instance.
            Kill(old);
        }
        if (!registered)
        {
            EngineLoop.AddModule(module);
            registered = true;
        }
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.key = key;
        t.kind = kind;
        t.from = from;
        t.to = to;
        // A duration of zero or less (or NaN) shows the start value now and the end value at the next frame step.
        t.duration = duration > 0f ? duration : 0f;
        t.elapsed = 0f;
        t.ease = ease ?? Ease.Linear;
        t.onComplete = onComplete;
        t.alive = true;
        t.startFrame = Time.frameCount;
        // Step skips a tween in its starting frame only when this is true; one started outside a
        // tick advances at the next step even if the frame number is unchanged.
        t.startedInFrame = EngineLoop.isTicking;
        active.Add(t);
        byKey[key] = t;
        return t;
    }

    /// <summary>
    /// Runs after the typed callback is set, because Begin does not know it. A callback that throws
    /// is logged and ends the tween, so the caller never sees the exception.
    /// </summary>
    private static void ApplyFirst(Tween t)
    {
        try
        {
            Apply(t, t.from);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Kill(t);
        }
    }

    private static void Apply(Tween t, Vector3 v)
    {
        switch (t.kind)
        {
            case Kind.Float:
                t.onFloat?.Invoke(v.X);
                break;
            case Kind.Vector2:
                t.onVector2?.Invoke(new Vector2(v.X, v.Y));
                break;
            default:
                t.onVector3?.Invoke(v);
                break;
        }
    }

    /// <summary>
    /// Safe to repeat: a dead tween returns early, so deadCount rises once per tween. The key is
    /// removed only if it still maps to this tween.
    /// </summary>
    private static void Kill(Tween t)
    {
        if (!t.alive)
        {
            return;
        }
        t.alive = false;
        if (byKey.TryGetValue(t.key, out var current) && ReferenceEquals(current, t))
        {
            byKey.Remove(t.key);
        }
        deadCount++;
        // During a step the list must keep its indexes and ended tweens must stay out of the pool,
        // so Step compacts at its end instead.
        if (!stepping)
        {
            Compact();
        }
    }

    private static void Step(float dt)
    {
        stepping = true;
        try
        {
            // Tweens started during this step (by a completion) wait for the next frame.
            var list = active;
            var frame = Time.frameCount;
            // Callbacks may append to the list while the loop runs; the fixed count leaves those
            // tweens out.
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var t = list[i];
                if (!t.alive || (t.startedInFrame && t.startFrame == frame))
                {
                    continue;
                }
                t.elapsed += dt;
                // With duration 0.5 and steps of 0.2, progress is 0.4, then 0.8, then done at 0.6
                // elapsed. A zero duration is done at once, so the division below never sees it.
                var done = t.elapsed >= t.duration;
                try
                {
                    if (done)
                    {
                        // Uses the exact end value instead of the easing, so rounding or a custom
                        // curve cannot leave it slightly off.
                        Apply(t, t.to);
                    }
                    else
                    {
                        var e = t.ease(t.elapsed / t.duration);
                        Apply(t, t.from + (t.to - t.from) * e);
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Kill(t);
                    continue;
                }
                // The update callback may have cancelled or replaced this tween.
                if (!done || !t.alive)
                {
                    continue;
                }
                var complete = t.onComplete;
                // Killed before its completion runs, so the completion finds the key free and can
                // start a new tween under it.
                Kill(t);
                if (complete != null)
                {
                    try
                    {
                        complete();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
        }
        finally
        {
            stepping = false;
            Compact();
        }
    }

    /// <summary>
    /// Moves live tweens forward in their order and trims the rest: A, dead B, C becomes A, C with
    /// w = 2, and B goes to the pool.
    /// </summary>
    private static void Compact()
    {
        if (deadCount == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.alive)
            {
                active[w++] = t;
            }
            else
            {
                t.Clear();
                pool.Push(t);
            }
        }
        active.RemoveRange(w, active.Count - w);
        deadCount = 0;
    }

    /// <summary>
    /// Drops everything without end values or completions. Resetting registered makes the next
    /// Begin add the module again.
    /// </summary>
    private static void Clear()
    {
        foreach (var t in active)
        {
            t.Clear();
        }
        active.Clear();
        byKey.Clear();
        pool.Clear();
        deadCount = 0;
        stepping = false;
        registered = false;
    }
}
