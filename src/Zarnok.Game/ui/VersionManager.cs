using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The build-variant holder: which platform the build targets, and the divisor the catalog applies to every
/// item's base price. The first one created is kept; a later one removes its object.
/// </summary>
public sealed class VersionManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public VersionManager? Instance;
    }

    public static VersionManager? Instance { get => S.Instance; set => S.Instance = value; }

    public GameVersion gameVersion = CurrentPlatform();

    /// <summary>Item prices are divided by this (integer division; 0 makes every item free).</summary>
    public int priceDivision = 20;

    protected override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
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
