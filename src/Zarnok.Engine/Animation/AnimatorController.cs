/*
 * Turns named parameters, states and transitions into a checked graph linked by array positions.
 * The constructor registers the parameter names first, then walks each layer's states and
 * any-state transitions, writing the resolved indices into the state, blend tree, transition and
 * condition objects themselves. Because those objects carry the results, an index is valid only
 * against the controller that resolved it last. A name that can't be found, or a parameter of the
 * wrong type, stops construction with an ArgumentException whose text says where the reference
 * sits.
 */
namespace Zarnok.Engine;

/// <summary>
/// Parameters and layers of state machines. Built once (from content data or code) and shared by every animator
/// that plays it; names are resolved to indices here, so a broken reference fails at load, not in play.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly AnimatorControllerParameter[] parameterList;
    private readonly AnimatorControllerLayer[] layerList;
    private readonly AnimationClip[] clips;
    /// <summary>
    /// Maps each name to its position in parameterList; ordinal comparison makes "Speed" and
    /// "speed" two different parameters.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name, IEnumerable<AnimatorControllerParameter> parameters, IEnumerable<AnimatorControllerLayer> layers)
        : base(name)
    {
        parameterList = parameters.ToArray();
        layerList = layers.ToArray();
        if (layerList.Length == 0)
        {
            throw new ArgumentException($"Controller '{name}' has no layers", nameof(layers));
        }
        for (var i = 0; i < parameterList.Length; i++)
        {
            var p = parameterList[i];
            if (string.IsNullOrEmpty(p.name))
            {
                throw new ArgumentException($"Controller '{name}': parameter {i} has no name", nameof(parameters));
            }
            if (!parameterIndex.TryAdd(p.name, i))
            {
                throw new ArgumentException($"Controller '{name}' declares parameter '{p.name}' twice", nameof(parameters));
            }
        }
        var clipSet = new List<AnimationClip>();
        foreach (var layer in layerList)
        {
            foreach (var state in layer.stateArray)
            {
                var where = $"Controller '{name}', layer '{layer.name}', state '{state.name}'";
                if (state.speedParameter is not null)
                {
                    state.speedParameterIndex = Resolve(state.speedParameter, where + " speed parameter", AnimatorControllerParameterType.Float);
                }
                // A motion that is neither a clip nor a blend tree, null included, matches no case
                // and adds no clips.
                switch (state.motion)
                {
                    case AnimationClip clip:
                        AddClip(clipSet, clip);
                        break;
                    case BlendTree tree:
                        tree.parameterIndex = Resolve(tree.blendParameter, where + " blend parameter", AnimatorControllerParameterType.Float);
                        // Types other than Simple1D need a second axis, so blendParameterY must
                        // name a parameter too; for Simple1D the Y index is left untouched.
                        if (tree.blendType != BlendTreeType.Simple1D)
                        {
                            tree.parameterIndexY = Resolve(tree.blendParameterY!, where + " blend parameter", AnimatorControllerParameterType.Float);
                        }
                        foreach (var c in tree.childArray)
                        {
                            AddClip(clipSet, c.clip);
                        }
                        break;
                }
                foreach (var t in state.transitionArray)
                {
                    ResolveTransition(layer, t, where);
                }
            }
            foreach (var t in layer.anyStateArray)
            {
                ResolveTransition(layer, t, $"Controller '{name}', layer '{layer.name}', any-state");
            }
        }
        clips = clipSet.ToArray();
    }

    /// <summary>
    /// Hands out the array itself, and resolved indices point into it, so entries must keep their
    /// order after construction.
    /// </summary>
    public AnimatorControllerParameter[] parameters => parameterList;

    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    internal AnimatorControllerLayer[] layerArray => layerList;

    public override IReadOnlyList<AnimationClip> animationClips => clips;

    /// <summary>
    /// Gives -1 for an unknown name, where Resolve throws.
    /// </summary>
    public int FindParameter(string parameterName) => parameterIndex.TryGetValue(parameterName, out var i) ? i : -1;

    private static void AddClip(List<AnimationClip> set, AnimationClip clip)
    {
        // The search keeps clips in first-seen order and lists a clip once even when several
        // states share it.
        if (!set.Contains(clip))
        {
            set.Add(clip);
        }
    }

    private int Resolve(string parameter, string where, AnimatorControllerParameterType? wanted)
    {
        if (!parameterIndex.TryGetValue(parameter, out var i))
        {
            throw new ArgumentException($"{where}: unknown parameter '{parameter}'");
        }
        // A null wanted accepts any type. When Float is wanted, Int passes as well: an Int speed
        // parameter resolves, a Bool one throws.
        if (wanted is { } w && parameterList[i].type != w && !(w == AnimatorControllerParameterType.Float && parameterList[i].type == AnimatorControllerParameterType.Int))
        {
            throw new ArgumentException($"{where}: parameter '{parameter}' is a {parameterList[i].type}, not a {w}");
        }
        return i;
    }

    private void ResolveTransition(AnimatorControllerLayer layer, AnimatorStateTransition t, string where)
    {
        // Destinations are looked up within the same layer only, so a transition can't lead into
        // another layer's state.
        t.destinationIndex = layer.FindState(t.destination);
        if (t.destinationIndex < 0)
        {
            throw new ArgumentException($"{where}: transition to unknown state '{t.destination}'");
        }
        foreach (var c in t.conditionArray)
        {
            // No type is demanded here because the condition's mode decides which types fit, as
            // tested below.
            c.parameterIndex = Resolve(c.parameter, $"{where} transition to '{t.destination}'", null);
            var type = parameterList[c.parameterIndex].type;
            var boolish = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
            // Greater and Less refuse Bool and Trigger; Equals and NotEqual reach the default arm
            // and take Int or Float. Greater on a Trigger, for example, yields false and throws.
            var fits = c.mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => boolish,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => !boolish,
                _ => type == AnimatorControllerParameterType.Int || type == AnimatorControllerParameterType.Float,
            };
            if (!fits)
            {
                throw new ArgumentException($"{where} transition to '{t.destination}': condition {c.mode} does not apply to {type} parameter '{c.parameter}'");
            }
        }
    }
}
