namespace Zarnok.Engine;

public enum ImageType
{
    Simple,

    /// <summary>9-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <c>fillAmount</c> of the rectangle is drawn, along <c>fillMethod</c>.</summary>
    Filled,
}
