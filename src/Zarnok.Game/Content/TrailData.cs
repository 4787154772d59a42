namespace Zarnok;

/// <summary>A ribbon left behind a moving object for <see cref="time"/> seconds.</summary>
public sealed class TrailData
{
    public float time = 0.1f;
    public float startWidth = 0.05f;
    public float endWidth;
    public string startColor = "#FFFFFFFF";
    public string endColor = "#FFFFFF00";
}
