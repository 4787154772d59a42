namespace Zarnok;

/// <summary>
/// The menu's preview character as the catalog drives it: it wears the names it is given, stands still, and builds
/// its avatar and weapon again when they change. The character component implements it.
/// </summary>
public interface IPreviewCharacter : IPreviewLoadout
{
    new string avatarTemplateName { get; set; }

    new string weaponTemplateName { get; set; }

    new string grenadeTemplateName { get; set; }

    /// <summary>Off for a preview: no input, no brain, no physics of its own.</summary>
    bool isActif { get; set; }

    /// <summary>Stands the character still as a model (after each build).</summary>
    void SetInactif();

    /// <summary>Builds the avatar, the weapon in its hand and the grenade from the names it wears.</summary>
    void InstantiateAvatarAndWeapon();
}
