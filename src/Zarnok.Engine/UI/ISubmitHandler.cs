namespace Zarnok.Engine;

/// <summary>A widget pressed while selected (Enter, a pad's confirm button) as a click would press it.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
