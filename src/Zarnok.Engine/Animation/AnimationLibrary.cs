/*
 * Turns animation JSON into clips and controllers, looked up by name. Load works in stages: it
 * parses all the files, builds the clips, then builds the controllers, whose states and blend
 * trees refer to clips by name. The builders do not stop at a mistake but add a line to one shared
 * problem list and go on, and each compares the list's count with the count at its start to decide
 * whether its result may be kept. If the list is not empty at the end, Load throws and no library
 * is returned. RegisterResources is a separate step for the caller.
 */
using System.Numerics;
using System.Text.Json;

namespace Zarnok.Engine;

/// <summary>
/// Clips and controllers read from content data (content/animations/*.json). Controllers may use clips from any
/// file loaded with them. Every problem is collected with its file and field and reported together.
/// </summary>
public sealed class AnimationLibrary
{
    /// <summary>
    /// Filled only while Load runs. Names compare ordinally, so "Run" and "run" are two different
    /// clips.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> clipsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> controllersByName = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AnimationClip> clips => clipsByName;

    public IReadOnlyDictionary<string, AnimatorController> controllers => controllersByName;

    /// <summary>
    /// An unknown name gives null, not an exception.
    /// </summary>
    public AnimationClip? GetClip(string name) => clipsByName.GetValueOrDefault(name);

    public AnimatorController? GetController(string name) => controllersByName.GetValueOrDefault(name);

    /// <summary>Loads every *.json file of a folder (in name order).</summary>
    public static AnimationLibrary LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            throw new AnimationContentException(new[] { $"{directory}: the animation folder does not exist" });
        }
        // The query is lazy: each file is read when Load reaches it, so a read error surfaces from
        // Load and is not gathered among the content problems. Ordinal sorting keeps the order,
        // and with it which of two equal names is reported as the duplicate, the same on every
        // system.
        var files = Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllText(f)));
        return Load(files);
    }

    /// <summary>Loads content given as (file name, JSON text) pairs.</summary>
    public static AnimationLibrary Load(IEnumerable<(string file, string json)> files)
    {
        var problems = new List<string>();
        var parsed = new List<(string file, AnimationJson.FileData data)>();
        // A file that fails to parse is reported and left out, while the others are still checked,
        // so one run shows as many mistakes as possible.
        foreach (var (file, json) in files)
        {
            try
            {
                var data = JsonSerializer.Deserialize<AnimationJson.FileData>(json, AnimationJson.options);
                // Null comes from a file whose whole content is the JSON literal null; a file with
                // no text at all throws a JsonException and is handled below.
                if (data is null)
                {
                    problems.Add($"{file}: the file is empty (null)");
                    continue;
                }
                parsed.Add((file, data));
            }
            catch (JsonException e)
            {
                // The serializer's path starts at the root sign, so "$.clips[0].length" is shown
                // as "clips[0].length", in the same style as the problems found later.
                var at = e.Path is null ? "" : $"{e.Path.TrimStart('$', '.')}: ";
                problems.Add($"{file}: {at}{FirstLine(e.Message)}");
            }
        }
        var lib = new AnimationLibrary();
        // Clips from all the files go in before any controller is built, because a controller
        // looks its clips up right away. With a single loop, a controller could not use a clip
        // from a later file.
        foreach (var (file, data) in parsed)
        {
            var list = data.clips ?? new List<AnimationJson.ClipData>();
            for (var i = 0; i < list.Count; i++)
            {
                lib.AddClip(file, $"clips[{i}]", list[i], problems);
            }
        }
        // A clip rejected in the first pass is missing here, so a controller using it adds an
        // "unknown clip" problem of its own. When reading a report, start with the clip's entry.
        foreach (var (file, data) in parsed)
        {
            var list = data.controllers ?? new List<AnimationJson.ControllerData>();
            for (var i = 0; i < list.Count; i++)
            {
                lib.AddController(file, $"controllers[{i}]", list[i], problems);
            }
        }
        // All or nothing: one problem in one file means that no clip or controller is handed out.
        if (problems.Count > 0)
        {
            throw new AnimationContentException(problems);
        }
        return lib;
    }

    /// <summary>Makes every controller and clip loadable through <see cref="Resources.Load{T}"/> by name.</summary>
    public void RegisterResources()
    {
        // Each controller is registered under both types, so that a load asking for either one
        // finds it.
        foreach (var (name, c) in controllersByName)
        {
            Resources.Register<AnimatorController>(name, c);
            Resources.Register<RuntimeAnimatorController>(name, c);
        }
        foreach (var (name, c) in clipsByName)
        {
            Resources.Register(name, c);
        }
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// Checks one clip and adds it to clipsByName, or adds at least one problem and leaves the
    /// dictionary as it was.
    /// </summary>
    private void AddClip(string file, string at, AnimationJson.ClipData d, List<string> problems)
    {
        // Earlier entries may already have put problems in the shared list, so only growth beyond
        // this count speaks against this clip.
        var before = problems.Count;
        void Problem(string field, string message) => problems.Add($"{file}: {at}{field}: {message}");
        if (string.IsNullOrWhiteSpace(d.name))
        {
            Problem(".name", "a clip needs a name");
            return;
        }
        // Problem captures the variable and not its value, so messages from here on carry the name
        // too, as in "a.json: clips[3] ('run').length: must be a positive number of seconds".
        at += $" ('{d.name}')";
        // Does not return, so the rest of the clip is still checked. The problem added here keeps
        // the clip from replacing the first one of that name further down.
        if (clipsByName.ContainsKey(d.name))
        {
            Problem(".name", $"another clip is already named '{d.name}'");
        }
        if (!(d.length > 0f))
        {
            Problem(".length", "must be a positive number of seconds");
        }
        var curves = new List<BoneCurve>();
        foreach (var (bone, b) in d.bones ?? new Dictionary<string, AnimationJson.BoneData>())
        {
            var field = $".bones.{bone}";
            if (b.times is null || b.times.Length == 0)
            {
                Problem(field + ".times", "needs at least one key time");
                continue;
            }
            // Rotations are required for every listed bone, even one that is only meant to move;
            // positions are optional.
            if (b.rotations is null || b.rotations.Length != b.times.Length)
            {
                Problem(field + ".rotations", $"needs one rotation per key time ({b.times.Length})");
                continue;
            }
            var rotations = new Quaternion[b.rotations.Length];
            // Cleared by a bad key without leaving the loops, so each bad rotation or position is
            // reported, and the curve is then left out.
            var ok = true;
            for (var k = 0; k < rotations.Length; k++)
            {
                var r = b.rotations[k];
                if (r is { Length: 3 })
                {
                    rotations[k] = MathUtil.FromEuler(r[0], r[1], r[2]);
                }
                else if (r is { Length: 4 } && new Quaternion(r[0], r[1], r[2], r[3]).LengthSquared() > 1e-6f)
                {
                    // Scaled to unit length, so a file may hold rounded or unscaled values: [0, 0,
                    // 0, 2] becomes (0, 0, 0, 1). The test above demands a squared length over
                    // 1e-6, because normalising a near-zero quaternion would divide by almost
                    // nothing.
                    rotations[k] = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
                }
                else
                {
                    Problem($"{field}.rotations[{k}]", "must be Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
                    ok = false;
                }
            }
            Vector3[]? positions = null;
            if (b.positions is not null)
            {
                if (b.positions.Length != b.times.Length)
                {
                    Problem(field + ".positions", $"needs one position per key time ({b.times.Length})");
                    continue;
                }
                positions = new Vector3[b.positions.Length];
                for (var k = 0; k < positions.Length; k++)
                {
                    if (b.positions[k] is not { Length: 3 } p)
                    {
                        Problem($"{field}.positions[{k}]", "must be [x, y, z]");
                        ok = false;
                        continue;
                    }
                    positions[k] = new Vector3(p[0], p[1], p[2]);
                }
            }
            for (var k = 0; k < b.times.Length; k++)
            {
                // Times must rise strictly, so two equal ones are refused. The end has a tolerance
                // of 0.0001 s for rounded values: in a 1 s clip a key at 1.00005 passes and one at
                // 1.001 does not.
                if (b.times[k] < 0f || b.times[k] > d.length + 1e-4f || (k > 0 && !(b.times[k] > b.times[k - 1])))
                {
                    Problem($"{field}.times[{k}]", $"key times must increase within 0..{d.length} s");
                    ok = false;
                    // One misplaced time can make the keys after it look wrong as well, so only
                    // the first is reported.
                    break;
                }
            }
            if (ok)
            {
                curves.Add(new BoneCurve(bone, b.times, rotations, positions));
            }
        }
        var events = new List<AnimationClipEvent>();
        var evs = d.events ?? new List<AnimationJson.EventData>();
        for (var i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            var field = $".events[{i}]";
            if (string.IsNullOrWhiteSpace(e.function))
            {
                Problem(field + ".function", "an event needs a function name");
                continue;
            }
            // Counts the fields that are present, not their values: "int": 0 counts as one
            // argument, and together with a "string" it makes two and is refused.
            var args = (e.intValue is null ? 0 : 1) + (e.floatValue is null ? 0 : 1) + (e.stringValue is null ? 0 : 1);
            if (args > 1)
            {
                Problem(field, "give at most one of int, float and string");
                continue;
            }
            // No tolerance here, unlike the key times, because the AnimationClip constructor
            // refuses any event past the exact length.
            if (e.time < 0f || e.time > d.length)
            {
                Problem(field + ".time", $"must lie within the clip (0..{d.length} s)");
                continue;
            }
            // The branches meet as object, so an int stays a boxed int and is not widened to
            // float; AnimationClipEvent tells its arguments apart by that type. With no field
            // given, the argument is null.
            object? arg = e.intValue is { } iv ? iv : e.floatValue is { } fv ? fv : e.stringValue;
            events.Add(new AnimationClipEvent(e.time, e.function, arg));
        }
        if (problems.Count > before)
        {
            return;
        }
        // The constructor makes checks of its own, such as refusing an infinite length. Its
        // exception becomes one more problem, so loading goes on with the next clip.
        try
        {
            clipsByName[d.name] = new AnimationClip(d.name, d.length, d.loop, curves, events);
        }
        catch (ArgumentException ex)
        {
            Problem("", ex.Message);
        }
    }

    /// <summary>
    /// Follows the pattern of AddClip: check everything, report into the shared list, and store the
    /// controller only if nothing was added for it. It must run after all clips are in place.
    /// </summary>
    private void AddController(string file, string at, AnimationJson.ControllerData d, List<string> problems)
    {
        var before = problems.Count;
        void Problem(string field, string message) => problems.Add($"{file}: {at}{field}: {message}");
        if (string.IsNullOrWhiteSpace(d.name))
        {
            Problem(".name", "a controller needs a name");
            return;
        }
        at += $" ('{d.name}')";
        if (controllersByName.ContainsKey(d.name))
        {
            Problem(".name", $"another controller is already named '{d.name}'");
        }
        var parameters = new List<AnimatorControllerParameter>();
        var ps = d.parameters ?? new List<AnimationJson.ParameterData>();
        for (var i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            var field = $".parameters[{i}]";
            if (string.IsNullOrWhiteSpace(p.name))
            {
                Problem(field + ".name", "a parameter needs a name");
                continue;
            }
            // The type name is matched without regard to case; an absent or unknown one gives null
            // and is reported below.
            AnimatorControllerParameterType? type = p.type?.ToLowerInvariant() switch
            {
                "float" => AnimatorControllerParameterType.Float,
                "int" => AnimatorControllerParameterType.Int,
                "bool" => AnimatorControllerParameterType.Bool,
                "trigger" => AnimatorControllerParameterType.Trigger,
                _ => null,
            };
            if (type is null)
            {
                Problem(field + ".type", $"'{p.type}' is not one of float, int, bool, trigger");
                continue;
            }
            var param = new AnimatorControllerParameter { name = p.name, type = type.Value };
            var def = p.defaultValue;
            if (def.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
            {
                // The JSON kind must match the declared type, so 1.5 is refused for an int and 1
                // for a bool. A trigger falls to the last arm: any default other than null is an
                // error for it.
                var fits = type switch
                {
                    AnimatorControllerParameterType.Bool => def.ValueKind is JsonValueKind.True or JsonValueKind.False,
                    AnimatorControllerParameterType.Int => def.ValueKind == JsonValueKind.Number && def.TryGetInt32(out _),
                    AnimatorControllerParameterType.Float => def.ValueKind == JsonValueKind.Number,
                    _ => false,
                };
                if (!fits)
                {
                    Problem(field + ".default", $"does not suit a {p.type} parameter");
                    continue;
                }
                switch (type)
                {
                    case AnimatorControllerParameterType.Bool: param.defaultBool = def.GetBoolean(); break;
                    case AnimatorControllerParameterType.Int: param.defaultInt = def.GetInt32(); break;
                    case AnimatorControllerParameterType.Float: param.defaultFloat = def.GetSingle(); break;
                }
            }
            parameters.Add(param);
        }
        var layers = new List<AnimatorControllerLayer>();
        var ls = d.layers ?? new List<AnimationJson.LayerData>();
        if (ls.Count == 0)
        {
            Problem(".layers", "a controller needs at least one layer");
        }
        for (var li = 0; li < ls.Count; li++)
        {
            var l = ls[li];
            var lf = $".layers[{li}]";
            var states = new List<AnimatorState>();
            var ss = l.states ?? new List<AnimationJson.StateData>();
            for (var si = 0; si < ss.Count; si++)
            {
                var s = ss[si];
                var sf = $"{lf}.states[{si}]";
                if (string.IsNullOrWhiteSpace(s.name))
                {
                    Problem(sf + ".name", "a state needs a name");
                    continue;
                }
                // Stays null when a state names neither a clip nor a blend tree, which is allowed:
                // the state is then built without a motion.
                Motion? motion = null;
                if (s.clip is not null && s.blendTree is not null)
                {
                    Problem(sf, $"state '{s.name}' gives both a clip and a blend tree");
                    continue;
                }
                if (s.clip is not null)
                {
                    motion = clipsByName.GetValueOrDefault(s.clip);
                    if (motion is null)
                    {
                        Problem(sf + ".clip", $"unknown clip '{s.clip}'");
                        continue;
                    }
                }
                else if (s.blendTree is { } bt)
                {
                    // The tree's name is put together from controller, layer and state, for
                    // example "Player/Base/Move". A null result has already been reported by
                    // BuildTree, so the state is just skipped.
                    motion = BuildTree(bt, $"{d.name}/{l.name}/{s.name}", sf + ".blendTree", Problem);
                    if (motion is null)
                    {
                        continue;
                    }
                }
                // A faulty transition is missing from this list but has been reported, so the
                // state can still be added: the count check after the states stops the layer from
                // being built.
                var transitions = BuildTransitions(s.transitions, sf + ".transitions", Problem);
                states.Add(new AnimatorState(s.name, motion, s.tag ?? "", s.speed, s.speedParameter, transitions));
            }
            // An omitted blending means override. Null is kept for an unknown word, so the two
            // cases stay apart.
            var blending = l.blending?.ToLowerInvariant() switch
            {
                null or "override" => AnimatorLayerBlendingMode.Override,
                "additive" => AnimatorLayerBlendingMode.Additive,
                _ => (AnimatorLayerBlendingMode?)null,
            };
            if (blending is null)
            {
                Problem(lf + ".blending", $"'{l.blending}' is not override or additive");
                continue;
            }
            if (l.weight is < 0f or > 1f)
            {
                Problem(lf + ".weight", "must lie within 0..1");
                continue;
            }
            var anyState = BuildTransitions(l.anyState, lf + ".anyState", Problem);
            // Any problem so far in this controller, even in its parameters or an earlier layer,
            // stops layers from being built, though the remaining ones are still checked. Building
            // one whose faulty states were left out could bring up follow-on errors that hide the
            // real mistake.
            if (problems.Count > before)
            {
                continue;
            }
            try
            {
                // A layer without a name is called by its index, so the first becomes "Layer 0".
                layers.Add(new AnimatorControllerLayer(l.name ?? $"Layer {li}", states, l.defaultState, l.weight,
                    l.mask is null ? null : new AvatarMask(l.mask), blending.Value, l.ikPass, anyState));
            }
            catch (ArgumentException ex)
            {
                Problem(lf, ex.Message);
            }
        }
        if (problems.Count > before)
        {
            return;
        }
        try
        {
            controllersByName[d.name] = new AnimatorController(d.name, parameters, layers);
        }
        catch (ArgumentException ex)
        {
            Problem("", ex.Message);
        }
    }

    /// <summary>
    /// Returns null only after reporting at least one problem, and AddController relies on that
    /// when it skips the state without a message. Children are clips looked up by name; a tree
    /// inside a tree cannot be written in this format.
    /// </summary>
    private BlendTree? BuildTree(AnimationJson.BlendTreeData bt, string name, string field, Action<string, string> problem)
    {
        BlendTreeType? type = bt.type?.ToLowerInvariant() switch
        {
            "simple1d" => BlendTreeType.Simple1D,
            "simpledirectional2d" => BlendTreeType.SimpleDirectional2D,
            "freeformdirectional2d" => BlendTreeType.FreeformDirectional2D,
            "freeformcartesian2d" => BlendTreeType.FreeformCartesian2D,
            _ => null,
        };
        if (type is null)
        {
            problem(field + ".type", $"'{bt.type}' is not one of simple1D, simpleDirectional2D, freeformDirectional2D, freeformCartesian2D");
            return null;
        }
        if (string.IsNullOrWhiteSpace(bt.parameter))
        {
            problem(field + ".parameter", "a blend tree needs a parameter");
            return null;
        }
        // Only the 2D types need a second parameter. For a 1D tree whatever the file gives is
        // passed on unchecked, even null.
        if (type != BlendTreeType.Simple1D && string.IsNullOrWhiteSpace(bt.parameterY))
        {
            problem(field + ".parameterY", "a 2D blend tree needs a second parameter");
            return null;
        }
        var children = new List<ChildMotion>();
        var cs = bt.children ?? new List<AnimationJson.ChildData>();
        // An empty or missing list counts as a failure from the start; otherwise each faulty child
        // clears this, and the loop goes on to report the rest.
        var ok = cs.Count > 0;
        if (!ok)
        {
            problem(field + ".children", "a blend tree needs children");
        }
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            var clip = c.clip is null ? null : clipsByName.GetValueOrDefault(c.clip);
            if (clip is null)
            {
                problem($"{field}.children[{i}].clip", c.clip is null ? "a child needs a clip" : $"unknown clip '{c.clip}'");
                ok = false;
                continue;
            }
            if (type != BlendTreeType.Simple1D && c.position is not { Length: 2 })
            {
                problem($"{field}.children[{i}].position", "a 2D child needs a position [x, y]");
                ok = false;
                continue;
            }
            // Only a 1D child can reach the zero fallback, since a 2D child without exactly two
            // numbers was refused just above.
            var pos = c.position is { Length: 2 } p ? new Vector2(p[0], p[1]) : Vector2.Zero;
            children.Add(new ChildMotion(clip, c.threshold, pos, c.timeScale));
        }
        if (!ok)
        {
            return null;
        }
        try
        {
            return new BlendTree(name, type.Value, bt.parameter, bt.parameterY, children);
        }
        catch (ArgumentException ex)
        {
            problem(field, ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns the transitions that could be built, so the list may be shorter than the one in the
    /// file. Callers must look at the problem count, not at the result, to learn whether something
    /// failed. A missing list gives an empty result and no problem.
    /// </summary>
    private static List<AnimatorStateTransition> BuildTransitions(List<AnimationJson.TransitionData>? list, string field, Action<string, string> problem)
    {
        var result = new List<AnimatorStateTransition>();
        if (list is null)
        {
            return result;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var tf = $"{field}[{i}]";
            if (string.IsNullOrWhiteSpace(t.to))
            {
                problem(tf + ".to", "a transition needs a destination state");
                continue;
            }
            var conditions = new List<AnimatorCondition>();
            var cs = t.conditions ?? new List<AnimationJson.ConditionData>();
            // One bad condition drops the whole transition, because without it the transition
            // would fire under looser rules than the file states. The loop still runs on to report
            // the other conditions.
            var ok = true;
            for (var ci = 0; ci < cs.Count; ci++)
            {
                var c = cs[ci];
                AnimatorConditionMode? mode = c.mode?.ToLowerInvariant() switch
                {
                    "if" => AnimatorConditionMode.If,
                    "ifnot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notequal" => AnimatorConditionMode.NotEqual,
                    _ => null,
                };
                // Checked before the mode, so a condition lacking both gives one message, about
                // the parameter.
                if (string.IsNullOrWhiteSpace(c.parameter))
                {
                    problem($"{tf}.conditions[{ci}].parameter", "a condition needs a parameter");
                    ok = false;
                }
                else if (mode is null)
                {
                    problem($"{tf}.conditions[{ci}].mode", $"'{c.mode}' is not one of if, ifNot, greater, less, equals, notEqual");
                    ok = false;
                }
                else
                {
                    conditions.Add(new AnimatorCondition(c.parameter, mode.Value, c.threshold));
                }
            }
            if (!ok)
            {
                continue;
            }
            try
            {
                // The destination goes in as a plain name; this method does not look it up, since
                // the layer's states are still being collected when it runs for one of them.
                result.Add(new AnimatorStateTransition(t.to, conditions, t.hasExitTime, t.exitTime, t.duration, t.offset, t.canTransitionToSelf));
            }
            catch (ArgumentException ex)
            {
                problem(tf, ex.Message);
            }
        }
        return result;
    }
}
