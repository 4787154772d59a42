namespace Zarnok;

/// <summary>The sky gradient and the ambient light it casts.</summary>
public sealed class SkyData
{
    public string top = "#3A6EA5";
    public string horizon = "#B8D0E0";
    public string ground = "#5A5A50";
    public string ambient = "#707880";
    public float ambientIntensity = 1f;
}
