namespace Zarnok.Engine;

/// <summary>
/// Plays named animations (<see cref="UIAnimationState"/>) on a UI object: its transform's scale, the colour of
/// its graphic and the opacity of its canvas group (added when a state animates opacity). A state plays once
/// from its beginning each time it is asked for and ends on its last keys; time is the frame time.
/// </summary>
public sealed class UIAnimation : Behaviour
{
    public readonly List<UIAnimationState> states = new();

    /// <summary>The state playing now; null when none is.</summary>
    public UIAnimationState? current { get; private set; }

    /// <summary>Seconds into <see cref="current"/>.</summary>
    public float time { get; private set; }

    public bool isPlaying => current is not null;

    public UIAnimationState AddState(string name, float duration)
    {
        var state = new UIAnimationState(name, duration);
        states.RemoveAll(s => s.name == name);
        states.Add(state);
        return state;
    }

    public UIAnimationState? GetState(string name)
    {
        foreach (var s in states)
        {
            if (s.name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Starts <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0 its beginning); false when there is no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var state = GetState(stateName);
        if (state is null)
        {
            return false;
        }
        current = state;
        time = Math.Clamp(normalizedTime, 0f, 1f) * state.duration;
        Apply(state, time);
        if (time >= state.duration)
        {
            current = null;
        }
        return true;
    }

    /// <summary>Stops where it is; the object keeps the values it shows.</summary>
    public void Stop() => current = null;

    protected override void Update()
    {
        if (current is not { } state)
        {
            return;
        }
        time += Time.deltaTime;
        Apply(state, time);
        if (time >= state.duration)
        {
            current = null;
        }
    }

    private void Apply(UIAnimationState state, float t)
    {
        if (state.ScaleAt(t) is { } scale)
        {
            transform.localScale = scale;
        }
        if (state.ColorAt(t) is { } color && GetComponent<Graphic>() is { } graphic)
        {
            graphic.color = color;
        }
        if (state.AlphaAt(t) is { } alpha)
        {
            (GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>()).alpha = alpha;
        }
    }
}
