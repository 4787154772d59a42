namespace Zarnok;

/// <summary>The holder placed in the avatar's "WeaponContainer": its placement children for the militia variants.</summary>
public sealed class WeaponsContainerData
{
    public const string MilitiasWeapons = "MilitiasWeaponsContainer";
    public const string MilitiasAvatarMilitiasWeapon = "MilitiasAvatar-MilitiasWeapon";
    public const string MilitiasAvatarNonMilitiasWeapon = "MilitiasAvatar-NonMilitiasWeapon";

    public static readonly string[] requiredChildren = { MilitiasWeapons, MilitiasAvatarMilitiasWeapon, MilitiasAvatarNonMilitiasWeapon };

    public string name = "";
    public List<PointData> children = new();
}
