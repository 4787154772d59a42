namespace Zarnok;

/// <summary>The match manager's head-up display as the UI's own type: the manager keeps it as an <see cref="IMatchHud"/>; from here up it is <c>ui</c>.</summary>
public static class MatchHudView
{
    extension(GameManager manager)
    {
        /// <summary>The head-up display the match drives.</summary>
        public UIGame? ui
        {
            get => manager.hud as UIGame;
            set => manager.hud = value;
        }
    }
}
