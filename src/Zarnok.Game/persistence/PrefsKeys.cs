/*
 * Gives code that writes a saved entry and code that reads it one shared spelling of its name. The
 * values are part of the save format: change one, and entries stored under the old name are no
 * longer found.
 */
namespace Zarnok;

/// <summary>The names of the fixed save keys: "TM_" and the constant's name.</summary>
public static class PrefsKeys
{
    public const string playerName = "TM_playerName";
    public const string graphicsMode = "TM_graphicsMode";
    public const string language = "TM_language";
    /// <summary>
    /// AutoLogin goes ahead only if this entry exists; OnLoginCallBack stores it after a successful
    /// reply, so a failed login leaves it unchanged.
    /// </summary>
    public const string userName = "TM_userName";
    public const string password = "TM_password";
    public const string email = "TM_email";
    public const string gameMode = "TM_gameMode";
    public const string playMusic = "TM_playMusic";
    public const string appVolume = "TM_appVolume";
    public const string sensibility = "TM_sensibility";
    public const string activeAvatar = "TM_activeAvatar";
    public const string activeWeapon = "TM_activeWeapon";
    public const string activeMap = "TM_activeMap";
    public const string coins = "TM_coins";
    public const string grade = "TM_grade";
    public const string exp = "TM_exp";
    public const string profile = "TM_profile";
    public const string grenade = "TM_grenade";
    public const string peark = "TM_peark";
    public const string pearkSlot = "TM_pearkSlot";
}
