namespace Zarnok;

/// <summary>
/// What the catalog reads from the menu's preview character: the names of the avatar, weapon and grenade it
/// wears right now (which may differ from the stored selection while the player browses).
/// </summary>
public interface IPreviewLoadout
{
    string avatarTemplateName { get; }

    string weaponTemplateName { get; }

    string grenadeTemplateName { get; }
}
