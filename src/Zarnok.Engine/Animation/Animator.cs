namespace Zarnok.Engine;

/// <summary>
/// Plays a controller on an object: parameters, layers of states, transitions. This first version keeps the
/// parameters and answers state queries; the state machine itself arrives with the animation module.
/// </summary>
public class Animator : Behaviour
{
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private AnimatorControllerParameter[] declared = Array.Empty<AnimatorControllerParameter>();
    private float[] values = Array.Empty<float>();

    public AnimatorControllerParameter[] parameters => declared;

    public int parameterCount => declared.Length;

    public AnimatorControllerParameter GetParameter(int i) => declared[i];

    public int layerCount => 1;

    /// <summary>Declares the parameters (the controller does this when it is assigned).</summary>
    public void SetParameters(IEnumerable<AnimatorControllerParameter> ps)
    {
        declared = ps.ToArray();
        values = new float[declared.Length];
        index.Clear();
        for (var i = 0; i < declared.Length; i++)
        {
            index[declared[i].name] = i;
            values[i] = declared[i].type switch
            {
                AnimatorControllerParameterType.Float => declared[i].defaultFloat,
                AnimatorControllerParameterType.Int => declared[i].defaultInt,
                AnimatorControllerParameterType.Bool => declared[i].defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
    }

    private int Find(string name, AnimatorControllerParameterType type)
    {
        if (index.TryGetValue(name, out var i) && declared[i].type == type)
        {
            return i;
        }
        Debug.LogWarning($"Parameter '{name}' does not exist.");
        return -1;
    }

    public void SetFloat(string name, float value) { var i = Find(name, AnimatorControllerParameterType.Float); if (i >= 0) values[i] = value; }

    public float GetFloat(string name) { var i = Find(name, AnimatorControllerParameterType.Float); return i >= 0 ? values[i] : 0f; }

    public void SetInteger(string name, int value) { var i = Find(name, AnimatorControllerParameterType.Int); if (i >= 0) values[i] = value; }

    public int GetInteger(string name) { var i = Find(name, AnimatorControllerParameterType.Int); return i >= 0 ? (int)values[i] : 0; }

    public void SetBool(string name, bool value) { var i = Find(name, AnimatorControllerParameterType.Bool); if (i >= 0) values[i] = value ? 1f : 0f; }

    public bool GetBool(string name) { var i = Find(name, AnimatorControllerParameterType.Bool); return i >= 0 && values[i] != 0f; }

    public void SetTrigger(string name) { var i = Find(name, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i] = 1f; }

    public void ResetTrigger(string name) { var i = Find(name, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i] = 0f; }

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => index.TryGetValue(name, out var i) && declared[i].type == AnimatorControllerParameterType.Trigger && values[i] != 0f;

    public virtual AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => default;

    public virtual AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => default;

    public virtual bool IsInTransition(int layerIndex) => false;
}
