using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The build-variant holder: which platform the build targets, and the divisor the catalog applies to every
/// item's base price. The first one created is kept; a later one removes its object.
/// </summary>
public sealed class VersionManager : Behaviour
{
    private static readonly WorldInstance<VersionManager> single = new();

    public static VersionManager? Instance { get => single.Value; set => single.Value = value; }

    public GameVersion gameVersion = CurrentPlatform();

    /// <summary>Item prices are divided by this (integer division; 0 makes every item free).</summary>
    public int priceDivision = 20;

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
    }

    protected override void OnDestroy()
    {
        single.Release(this);
    }

    private static GameVersion CurrentPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return GameVersion.Windows;
        }
        return OperatingSystem.IsMacOS() ? GameVersion.Mac : GameVersion.Linux;
    }
}
