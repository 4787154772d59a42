namespace Zarnok.Engine;

/// <summary>The system mouse cursor's wishes; the backend applies them each frame.</summary>
public static class Cursor
{
    public static CursorLockMode lockState = CursorLockMode.None;
    public static bool visible = true;

    static Cursor() => EngineLoop.resetting += () =>
    {
        lockState = CursorLockMode.None;
        visible = true;
    };
}
