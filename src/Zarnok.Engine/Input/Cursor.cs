namespace Zarnok.Engine;

/// <summary>The system mouse cursor's wishes; the backend applies them each frame.</summary>
public static class Cursor
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public CursorLockMode lockState = CursorLockMode.None;
        public bool visible = true;
    }

    public static CursorLockMode lockState { get => S.lockState; set => S.lockState = value; }
    public static bool visible { get => S.visible; set => S.visible = value; }

}
