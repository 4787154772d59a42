namespace Zarnok.Engine;

/// <summary>
/// Advances every enabled animator: physics-mode ones in each fixed step (Order 100, before the physics module),
/// the others once per frame after Update and the routines. Registered with the loop when the first animator is
/// enabled.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AnimationModule? instance;
        public int hierarchyVersion;
    }

    private static AnimationModule? instance { get => S.instance; set => S.instance = value; }
    private readonly List<Animator?> animators = new(32);
    private int holes;
    private bool iterating;

    public int Order => 100;

    /// <summary>Animators being driven (enabled, on active objects).</summary>
    public int Count => animators.Count - holes;

    public static AnimationModule? Instance => instance;

    /// <summary>Counts re-parentings, so animators that missed bones look again only when something moved.</summary>
    internal static int hierarchyVersion { get => S.hierarchyVersion; set => S.hierarchyVersion = value; }

    internal static void Register(Animator a)
    {
        if (instance is null)
        {
            instance = new AnimationModule();
            EngineLoop.AddModule(instance);
            EngineLoop.hierarchyChanged += static _ => hierarchyVersion++;
        }
        instance.Add(a);
    }

    internal static void Unregister(Animator a) => instance?.Remove(a);

    private void Add(Animator a)
    {
        if (a.moduleIndex >= 0 && a.moduleIndex < animators.Count && animators[a.moduleIndex] == a)
        {
            return;
        }
        a.moduleIndex = animators.Count;
        animators.Add(a);
    }

    private void Remove(Animator a)
    {
        var i = a.moduleIndex;
        if (i < 0 || i >= animators.Count || animators[i] != a)
        {
            return;
        }
        animators[i] = null;
        a.moduleIndex = -1;
        holes++;
        if (!iterating)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null)
            {
                continue;
            }
            a.moduleIndex = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }

    public void FixedStep(float fixedDeltaTime) => Run(physics: true, fixedDeltaTime);

    public void Update(float deltaTime) => Run(physics: false, deltaTime);

    private void Run(bool physics, float dt)
    {
        iterating = true;
        try
        {
            // Animators enabled during this pass (by an event or IK callback) start with the next one.
            var n = animators.Count;
            for (var i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a is null || !a.isActiveAndEnabled)
                {
                    continue;
                }
                var mode = a.updateMode;
                if ((mode == AnimatorUpdateMode.AnimatePhysics) != physics)
                {
                    continue;
                }
                try
                {
                    a.Update(mode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : dt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            iterating = false;
            Compact();
        }
    }

    public void Reset()
    {
        foreach (var a in animators)
        {
            if (a is not null)
            {
                a.moduleIndex = -1;
            }
        }
        animators.Clear();
        holes = 0;
        if (instance == this)
        {
            instance = null;
        }
    }
}
