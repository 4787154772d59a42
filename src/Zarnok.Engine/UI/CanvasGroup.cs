namespace Zarnok.Engine;

/// <summary>Opacity and input switches for a UI object and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>When false, a parent group's settings do not reach this one.</summary>
    public bool ignoreParentGroups;
}
