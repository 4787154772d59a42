/*
 * Keeps a layer's states in a fixed array whose positions identify them. The constructor copies
 * the sequences, rejects an empty or duplicate-named set of states and settles the default state's
 * index. Transition targets are not checked here: AnimatorController's constructor does that by
 * calling FindState for each state and any-state transition and storing the position it returns.
 */
namespace Zarnok.Engine;

/// <summary>A layer: its own state machine, blended over the layers below by weight within its bone mask.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly AnimatorState[] stateList;
    private readonly AnimatorStateTransition[] anyStateList;

    public AnimatorControllerLayer(string name, IEnumerable<AnimatorState> states, string? defaultState = null, float defaultWeight = 1f,
        AvatarMask? avatarMask = null, AnimatorLayerBlendingMode blendingMode = AnimatorLayerBlendingMode.Override, bool iKPass = false,
        IEnumerable<AnimatorStateTransition>? anyStateTransitions = null)
    {
        this.name = name;
        stateList = states.ToArray();
        if (stateList.Length == 0)
        {
            throw new ArgumentException($"Layer '{name}' has no states", nameof(states));
        }
        // FindState returns the first match, so a second state with the same name could never be
        // reached by name.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in stateList)
        {
            if (!seen.Add(s.name))
            {
                throw new ArgumentException($"Layer '{name}' has two states named '{s.name}'", nameof(states));
            }
        }
        // No default given means the first state, index 0; a name that matches nothing gives -1
        // and throws below. With states Idle and Run, a default of "Run" gives 1.
        defaultStateIndex = defaultState is null ? 0 : Array.FindIndex(stateList, s => s.name == defaultState);
        if (defaultStateIndex < 0)
        {
            throw new ArgumentException($"Layer '{name}': the default state '{defaultState}' is not one of its states", nameof(defaultState));
        }
        this.defaultWeight = defaultWeight;
        this.avatarMask = avatarMask;
        this.blendingMode = blendingMode;
        this.iKPass = iKPass;
        // Null becomes an empty array, so loops over anyStateArray need no null check.
        anyStateList = (anyStateTransitions ?? Array.Empty<AnimatorStateTransition>()).ToArray();
    }

    public string name { get; }

    public IReadOnlyList<AnimatorState> states => stateList;

    public AnimatorState defaultState => stateList[defaultStateIndex];

    public float defaultWeight { get; }

    public AvatarMask? avatarMask { get; }

    public AnimatorLayerBlendingMode blendingMode { get; }

    /// <summary>Whether the animator calls OnAnimatorIK for this layer and applies look-at after it.</summary>
    public bool iKPass { get; }

    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateList;

    internal AnimatorState[] stateArray => stateList;

    internal AnimatorStateTransition[] anyStateArray => anyStateList;

    internal readonly int defaultStateIndex;

    /// <summary>
    /// Compares case-sensitively in array order; -1 means not found, which callers must test before
    /// indexing.
    /// </summary>
    public int FindState(string stateName)
    {
        for (var i = 0; i < stateList.Length; i++)
        {
            if (string.Equals(stateList[i].name, stateName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
