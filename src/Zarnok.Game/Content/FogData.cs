namespace Zarnok;

/// <summary>Linear distance fog from <see cref="start"/> to <see cref="end"/> metres.</summary>
public sealed class FogData
{
    public bool enabled = true;
    public string color = "#B8C8D0";
    public float start = 40f;
    public float end = 160f;
}
