namespace Zarnok;

/// <summary>Which of a world's process-wide managers a program needs: the menu needs them all, a match on its own fewer.</summary>
[Flags]
public enum GameServiceSet
{
    None = 0,

    /// <summary>The save-data store (<see cref="DataManager"/>).</summary>
    Store = 1,

    /// <summary>The build variant (<see cref="VersionManager"/>).</summary>
    Version = 2,

    /// <summary>The item catalog (<see cref="ItemsManager"/>).</summary>
    Catalog = 4,

    /// <summary>The web account client (<see cref="WPDatabaseManager"/>).</summary>
    Accounts = 8,

    /// <summary>Advertising (<see cref="AdsManager"/>).</summary>
    Ads = 16,

    /// <summary>The room service's flow (<see cref="NetworkManagerCustom"/>).</summary>
    Network = 32,

    /// <summary>A match played offline on its own: the room flow and advertising, as its match scene shows a banner.</summary>
    OfflineMatch = Network | Ads,

    /// <summary>A public or private match started from the command line: what its way back to the menu needs first.</summary>
    QuickMatch = Store | Catalog | Network | Ads,

    /// <summary>Everything the main menu and the matches it starts use.</summary>
    All = Store | Version | Catalog | Accounts | Ads | Network,
}
