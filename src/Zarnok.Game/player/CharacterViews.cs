namespace Zarnok;

/// <summary>
/// The characters the lower folders hold, as the character's own types: the match keeps its local player and the
/// catalog its menu preview each through an interface of its own (<see cref="IMatchCharacter"/>,
/// <see cref="IPreviewCharacter"/>); code from here up reads and writes them as <see cref="Player"/> and
/// <see cref="PlayerBot"/> under their usual names.
/// </summary>
public static class CharacterViews
{
    extension(GameManager manager)
    {
        /// <summary>The character this client made for its player, once it stands in the match.</summary>
        public Player? localPlayer
        {
            get => manager.localCharacter as Player;
            set => manager.localCharacter = value;
        }
    }

    extension(ItemsManager items)
    {
        /// <summary>The preview character's component: what it wears, and its model builder.</summary>
        public PlayerBot? playerBot
        {
            get => items.previewCharacter as PlayerBot;
            set => items.previewCharacter = value;
        }
    }
}
