namespace Zarnok.Engine;

/// <summary>Overrides a child's size in a layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;

    /// <summary>Negative means "not set": the child's own size is used.</summary>
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;

    /// <summary>Share of the spare room this child takes when the group expands children (0 takes none).</summary>
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}
