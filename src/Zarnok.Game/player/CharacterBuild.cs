using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// What a character is made of: the avatar, the weapon in its hand and the grenade, named by the creation data
/// every client receives (or the templates of the scene), and the three perks applied on top.
/// </summary>
public sealed class CharacterBuild
{
    public const string WeaponContainerName = "WeaponContainer";
    public const string MilitiasWeaponsContainerName = "MilitiasWeaponsContainer";
    public const string MilitiasAvatarMilitiasWeaponName = "MilitiasAvatar-MilitiasWeapon";
    public const string MilitiasAvatarNonMilitiasWeaponName = "MilitiasAvatar-NonMilitiasWeapon";

    /// <summary>How many values the creation data holds.</summary>
    public const int CreationDataLength = 11;

    public string avatarTemplateName = "";
    public Prefab? avatarTemplate;

    /// <summary>The parent of the avatar model.</summary>
    public Transform? avatarPos;

    public string weaponTemplateName = "";
    public string grenadeTemplateName = "";
    public Prefab? weaponTemplate;
    public Prefab? weaponsContainerTemplate;
    public string profile = "";
    public int grade = 1;
    public string peark1 = "";
    public string peark2 = "";
    public string peark3 = "";

    /// <summary>The 11 values every client receives with a character: name, team, bot, avatar, weapon, profile, grade, grenade, three perks.</summary>
    public static object?[] CreationData(string name, int team, bool bot, string avatar, string weapon, string profile, int grade, string grenade, string peark1, string peark2, string peark3) =>
        new object?[] { name, team, bot, avatar, weapon, profile, grade, grenade, peark1, peark2, peark3 };

    /// <summary>Takes this build's names from the creation data (indices 3 to 10); false, and nothing changed, when there is none.</summary>
    public bool Read(object?[]? data)
    {
        if (data is null || data.Length < CreationDataLength)
        {
            return false;
        }
        avatarTemplateName = data[3] as string ?? "";
        weaponTemplateName = data[4] as string ?? "";
        profile = data[5] as string ?? "";
        grade = data[6] is int g ? g : 1;
        grenadeTemplateName = data[7] as string ?? "";
        peark1 = data[8] as string ?? "";
        peark2 = data[9] as string ?? "";
        peark3 = data[10] as string ?? "";
        return true;
    }

    /// <summary>The avatar under <see cref="avatarPos"/> (its children cleared first); none, and the error logged, when it cannot be made.</summary>
    public GameObject? MakeAvatar()
    {
        Statics.ClearChildren(avatarPos!);
        var avatarPrefab = avatarTemplateName.Length > 0 ? Resources.Load(avatarTemplateName) : avatarTemplate;
        var avatar = avatarPrefab is not null ? EngineObject.Instantiate(avatarPrefab, avatarPos!) : null;
        if (avatar is null)
        {
            Debug.LogError("could not create avatar");
            return null;
        }
        Statics.ResetTransform(avatar.transform, null);
        return avatar;
    }

    /// <summary>The weapon in the avatar's hand, in the slot its kind and the avatar's ask for; none, and the error logged, when it cannot be made.</summary>
    public GameObject? MakeWeapon(GameObject avatar)
    {
        var container = Statics.FindChild(avatar.transform, WeaponContainerName);
        Transform? holder = null;
        if (container is not null)
        {
            Statics.ClearChildren(container);
            if (weaponsContainerTemplate is not null)
            {
                holder = EngineObject.Instantiate(weaponsContainerTemplate, container).transform;
                Statics.ResetTransform(holder, null);
            }
        }
        var weaponPrefab = weaponTemplateName.Length > 0 ? Resources.Load(weaponTemplateName) : weaponTemplate;
        var weaponParent = holder ?? container ?? avatar.transform;
        var weaponObject = weaponPrefab is not null ? EngineObject.Instantiate(weaponPrefab, weaponParent) : null;
        if (weaponObject is null)
        {
            Debug.LogError("could not create weapon");
            return null;
        }
        if (holder is not null)
        {
            var militiasWeapon = weaponObject.GetComponent<Weapon>() is { isMilitias: true };
            string? place = militiasWeapon ? MilitiasWeaponsContainerName : null;
            if (avatarTemplateName.Contains("militias", StringComparison.Ordinal) || avatar.name.Contains("militias", StringComparison.Ordinal))
            {
                place = militiasWeapon ? MilitiasAvatarMilitiasWeaponName : MilitiasAvatarNonMilitiasWeaponName;
            }
            if (place is not null && Statics.FindChild(holder, place) is { } slot)
            {
                weaponObject.transform.SetParent(slot, false);
            }
        }
        Statics.ResetTransform(weaponObject.transform, null);
        return weaponObject;
    }

    /// <summary>
    /// The grenade of <see cref="grenadeTemplateName"/> as an inactive child of <paramref name="owner"/> (the old one
    /// destroyed), with its template the arsenal's second bullet and its count the arsenal's grenades.
    /// </summary>
    public void MakeGrenade(Transform owner, CharacterArsenal arsenal)
    {
        if (arsenal.grenadeObject)
        {
            EngineObject.Destroy(arsenal.grenadeObject);
        }
        arsenal.grenadeObject = null;
        arsenal.bullets[1] = null;
        if (grenadeTemplateName.Length > 0 && Resources.Load(grenadeTemplateName) is { } grenadePrefab)
        {
            var g = EngineObject.Instantiate(grenadePrefab, owner);
            g.name = grenadeTemplateName;
            Statics.ResetTransform(g.transform, null);
            g.SetActive(false);
            arsenal.grenadeObject = g;
            arsenal.bullets[1] = grenadePrefab;
            arsenal.grenades = g.GetComponent<Grenade>()?.ammo ?? 0;
        }
    }
}
