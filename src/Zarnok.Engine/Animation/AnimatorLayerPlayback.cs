namespace Zarnok.Engine;

/// <summary>Where one layer of one animator is: the current state, a transition into the next one, and the times.</summary>
internal sealed class AnimatorLayerPlayback
{
    public readonly AnimatorControllerLayer layer;
    public float weight;

    public int current;
    public double currentTime; // normalised, unwrapped: 2.25 means a quarter into the third loop
    public bool currentFresh;  // just entered: events at the start time still fire

    public int next = -1;
    public double nextTime;
    public bool nextFresh;
    public float transitionElapsed;
    public float transitionDuration;

    /// <summary>Blend-tree child weights per state (null for states that are not blend trees).</summary>
    public readonly float[]?[] treeWeights;

    /// <summary>Per state: the update that last computed its tree weights (parameters do not change within one).</summary>
    public readonly int[] treeStamp;

    /// <summary>Per state, per clip (one, or one per blend-tree child): curve index to bone slot, -1 when unbound.</summary>
    public int[][][]? curveSlots;

    /// <summary>Per bone slot: whether this layer's mask lets it move the bone (null: every bone).</summary>
    public bool[]? maskSlots;

    public AnimatorLayerPlayback(AnimatorControllerLayer layer)
    {
        this.layer = layer;
        weight = layer.defaultWeight;
        current = layer.defaultStateIndex;
        currentFresh = true;
        var states = layer.stateArray;
        treeWeights = new float[]?[states.Length];
        treeStamp = new int[states.Length];
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].motion is BlendTree tree)
            {
                treeWeights[i] = new float[tree.childArray.Length];
            }
        }
    }

    public bool inTransition => next >= 0;

    public float transitionProgress => transitionDuration <= 0f ? 1f : Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f);
}
