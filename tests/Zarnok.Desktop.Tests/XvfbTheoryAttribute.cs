namespace Zarnok.Desktop.Tests;

/// <summary>A theory that needs a virtual X display: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (WindowRun.XvfbRun == null)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri fonts-dejavu-core fontconfig); the window check needs a virtual display";
        }
    }
}

/// <summary>A fact that needs a virtual X display: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowRun.XvfbRun == null)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri fonts-dejavu-core fontconfig); the window check needs a virtual display";
        }
    }
}
