/*
 * Times the animator on 12 generated characters and reports time and bytes per frame. Run builds
 * one controller and 12 rigs that share it, then measures the same load twice: first stepping each
 * animator directly, then letting an engine tick do it. Both runs go through the local function
 * Drive and its frame counter, so the second continues the motion where the first stopped. The
 * clips and rigs come from code and fixed seeds, so no content files are needed. A last, separate
 * measurement loads a controller and clips from JSON text built in memory.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>The animator: a frame of 12 characters (locomotion blend, an upper-body layer, look-at), and what it allocates.</summary>
public static class AnimationBench
{
    /// <summary>
    /// The order matters as well as the names: BuildController cuts the upper-body mask out of this
    /// list by position. The names must also match the bones made in BuildRig, since Clip writes
    /// one curve per name.
    /// </summary>
    private static readonly string[] boneNames =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;

        var controller = BuildController();
        var animators = new Animator[12];
        for (var i = 0; i < animators.Length; i++)
        {
            var rig = BuildRig("Character" + i);
            rig.transform.position = new Vector3(i * 2f, 0f, 0f);
            var a = rig.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            // In this mode the engine's fixed step advances the animator, which the second
            // measurement relies on. The first measurement calls Update itself and never ticks the
            // engine.
            a.updateMode = AnimatorUpdateMode.AnimatePhysics;
            rig.AddComponent<Aim>();
            animators[i] = a;
        }
        var frame = 0;
        // Sets the inputs of all 12 animators for one frame, and steps them too when byHand is
        // true. The angle grows by 0.01 rad a frame, so a full circle takes about 628 frames, and
        // neighbours are 17 frames apart so that they blend different clips.
        void Drive(bool byHand)
        {
            frame++;
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                // Every character runs round a circle of directions and fires now and then.
                var angle = (frame + i * 17) * 0.01f;
                a.SetFloat("horizontal", MathF.Sin(angle));
                a.SetFloat("vertical", MathF.Cos(angle));
                // Each character fires every 45 frames, 7 frames before the previous one:
                // character 0 at frame 45, character 1 at frame 38. At 1/60 s a frame that is 0.75
                // s, longer than the 0.4 s Fire clip, so the layer can return to None between
                // shots.
                if ((frame + i * 7) % 45 == 0)
                {
                    a.SetTrigger("action");
                }
                if (byHand)
                {
                    a.Update(1f / 60f);
                }
            }
        }
        var r = Measure.Run(100, 100, () => Drive(true), warmupBatches: 30);
        report("animation: 12 characters, 19 bones, 2 layers + look-at, per frame",
            $"{Measure.Ns(r.medianNs)} median, {Measure.Ns(r.p90Ns)} p90 (target < 0.10 ms), {r.bytesPerOp:0} B/frame");

        // The same driven by the loop: one frame of one fixed step runs the physics-mode animators.
        var loop = Measure.Run(50, 40, () =>
        {
            // False, because Tick does the stepping here; true would animate every character twice
            // in a frame.
            Drive(false);
            EngineLoop.Tick(0.02f);
        });
        report("animation: the same driven by an engine frame (one fixed step)", $"{Measure.Ns(loop.medianNs)} median, {loop.bytesPerOp:0} B/frame");

        // One run without warm-up, so the figure includes compiling the loader's code on first
        // use. The JSON is passed as text, so reading from disk plays no part.
        var watch = Stopwatch.StartNew();
        var json = SampleJson();
        var lib = AnimationLibrary.Load(new[] { ("bench.json", json) });
        watch.Stop();
        report("animation: load a controller with 12 clips from JSON", $"{watch.Elapsed.TotalMilliseconds:0.0} ms ({lib.clips.Count} clips)");
    }

    /// <summary>
    /// Sits on each rig's root beside the Animator and gives it a look-at target on every IK
    /// callback, so that the measured frame includes that work. The target moves with the
    /// character: 3 m to the side, 1.6 m up and 5 m along Z.
    /// </summary>
    private sealed class Aim : Behaviour
    {
        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetLookAtPosition(transform.position + new Vector3(3f, 1.6f, 5f));
            a.SetLookAtWeight(1f, 1f);
        }
    }

    /// <summary>
    /// Builds the 19-bone hierarchy under a root that carries the character's name. Offsets are
    /// local to the parent, so heights add up: the head ends at 1 + 0.1 + 0.25 + 0.25 + 0.1 = 1.7 m
    /// and each foot at 1 - 0.05 - 0.45 - 0.45 = 0.05 m.
    /// </summary>
    private static GameObject BuildRig(string name)
    {
        var root = new GameObject(name);
        var t = new Dictionary<string, Transform>();
        Transform Add(string bone, Transform parent, Vector3 at)
        {
            var go = new GameObject(bone);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = at;
            t[bone] = go.transform;
            return go.transform;
        }
        var hips = Add("Hips", root.transform, new Vector3(0, 1, 0));
        var spine = Add("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Add("Chest", spine, new Vector3(0, 0.25f, 0));
        var neck = Add("Neck", chest, new Vector3(0, 0.25f, 0));
        Add("Head", neck, new Vector3(0, 0.1f, 0));
        // x mirrors the sideways offsets, -1 for the left and 1 for the right, so one set of
        // numbers makes both arms and legs.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var s = Add(side + "Shoulder", chest, new Vector3(0.1f * x, 0.2f, 0));
            var u = Add(side + "UpperArm", s, new Vector3(0.1f * x, 0, 0));
            var l = Add(side + "LowerArm", u, new Vector3(0.25f * x, 0, 0));
            Add(side + "Hand", l, new Vector3(0.25f * x, 0, 0));
            var leg = Add(side + "UpperLeg", hips, new Vector3(0.1f * x, -0.05f, 0));
            var knee = Add(side + "LowerLeg", leg, new Vector3(0, -0.45f, 0));
            Add(side + "Foot", knee, new Vector3(0, -0.45f, 0));
        }
        return root;
    }

    /// <summary>
    /// Makes a clip with five evenly spaced keys for every bone. The seed fixes the random
    /// rotations, so the same arguments give the same clip on each run and results stay comparable.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, int seed, IEnumerable<AnimationClipEvent>? events = null)
    {
        var random = new Random(seed);
        var curves = new List<BoneCurve>();
        foreach (var bone in boneNames)
        {
            var times = new[] { 0f, length * 0.25f, length * 0.5f, length * 0.75f, length };
            var rotations = times.Select(_ => MathUtil.FromEuler(random.NextSingle() * 60f - 30f, random.NextSingle() * 20f - 10f, random.NextSingle() * 20f - 10f)).ToArray();
            // The last key repeats the first, so a looping clip does not snap its rotations when
            // it wraps.
            rotations[^1] = rotations[0];
            // Only the hips move as well as turn. They bob up to 5 cm around 1 m, the height at
            // which BuildRig places them; the other bones keep their offsets because their
            // positions are null.
            var positions = bone == "Hips" ? times.Select(tt => new Vector3(0, 1f + 0.05f * MathF.Sin(tt * 8f), 0)).ToArray() : null;
            curves.Add(new BoneCurve(bone, times, rotations, positions));
        }
        return new AnimationClip(name, length, loop, curves, events);
    }

    /// <summary>
    /// Puts together a base layer that blends nine clips by direction and an upper-body layer that
    /// plays Fire on a trigger. The parameter names must match those Drive sets; move_multiply is
    /// not driven and stays at 1, which leaves the locomotion speed unscaled.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var idle = Clip("Idle", 2f, true, 1);
        // Idle sits at the centre and the eight runs around it. Drive's inputs lie on the unit
        // circle, so between (0, 1) and (1, 1), for instance, the blend has to mix neighbouring
        // runs.
        var directions = new List<ChildMotion> { new(idle, 0f, Vector2.Zero) };
        var seed = 10;
        foreach (var (x, y) in new[] { (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1) })
        {
            directions.Add(new ChildMotion(Clip($"Run{x}{y}", 0.8f, true, seed++), 0f, new Vector2(x, y)));
        }
        var fire = Clip("Fire", 0.4f, false, 40, new[] { new AnimationClipEvent(0.3f, "ShootBegin") });
        var parameters = new[]
        {
            new AnimatorControllerParameter { name = "horizontal", type = AnimatorControllerParameterType.Float },
            new AnimatorControllerParameter { name = "vertical", type = AnimatorControllerParameterType.Float },
            new AnimatorControllerParameter { name = "move_multiply", type = AnimatorControllerParameterType.Float, defaultFloat = 1f },
            new AnimatorControllerParameter { name = "action", type = AnimatorControllerParameterType.Trigger },
        };
        var baseLayer = new AnimatorControllerLayer("Base", new[]
        {
            new AnimatorState("Locomotion", new BlendTree("Move", BlendTreeType.FreeformDirectional2D, "horizontal", "vertical", directions), speedParameter: "move_multiply"),
        });
        // None waits for the action trigger, and Fire goes back by itself at exit time 1, the end
        // of its clip. The mask skips Hips and takes the next 12 names, Spine to RightHand, so
        // shooting leaves hips and legs to the base layer.
        var upper = new AnimatorControllerLayer("UpperBody", new[]
        {
            new AnimatorState("None", transitions: new[] { new AnimatorStateTransition("Fire", new[] { new AnimatorCondition("action", AnimatorConditionMode.If) }, duration: 0.05f) }),
            new AnimatorState("Fire", fire, transitions: new[] { new AnimatorStateTransition("None", hasExitTime: true, exitTime: 1f, duration: 0.1f) }),
        }, "None", 1f, new AvatarMask(boneNames.Skip(1).Take(12)), iKPass: true);
        return new AnimatorController("Bench", parameters, new[] { baseLayer, upper });
    }

    /// <summary>
    /// Writes a library of 12 clips and one controller as JSON. In the interpolated strings a
    /// doubled brace stands for one literal brace; the raw string below starts with two dollar
    /// signs instead, so there single braces are literal and doubled ones insert a value.
    /// </summary>
    private static string SampleJson()
    {
        var clips = new List<string>();
        for (var c = 0; c < 12; c++)
        {
            var bones = string.Join(",\n", boneNames.Select(b => $"\"{b}\": {{ \"times\": [0, 0.2, 0.4, 0.6, 0.8], \"rotations\": [[0,0,0],[10,0,0],[20,5,0],[10,0,0],[0,0,0]] }}"));
            clips.Add($"{{ \"name\": \"C{c}\", \"length\": 0.8, \"loop\": true, \"bones\": {{ {bones} }} }}");
        }
        // Places clips C0 to C8 on the unit circle in steps of 0.785 rad, about 45 degrees: C1
        // lands at (0.71, 0.71). C9 to C11 are loaded but not used by the controller.
        var children = string.Join(",", Enumerable.Range(0, 9).Select(i => $"{{ \"clip\": \"C{i}\", \"position\": [{MathF.Round(MathF.Cos(i * 0.785f), 2)}, {MathF.Round(MathF.Sin(i * 0.785f), 2)}] }}"));
        var controller = $$"""
            { "name": "Bench", "parameters": [ { "name": "h", "type": "float" }, { "name": "v", "type": "float" } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Move", "blendTree": { "type": "freeformDirectional2D", "parameter": "h", "parameterY": "v", "children": [ {{children}} ] } } ] } ] }
            """;
        return $"{{ \"clips\": [ {string.Join(",", clips)} ], \"controllers\": [ {controller} ] }}";
    }
}
