namespace Zarnok;

/// <summary>
/// The player every match object carries: a <see cref="Player"/> that the bot brain drives when
/// <see cref="Player.isBot"/> is set. The brain comes with online play; until then a bot stands its ground.
/// </summary>
public class PlayerBot : Player
{
    /// <summary>A human's physics step is the player's; a bot's is the brain's, which keeps the shared part.</summary>
    protected override void FixedUpdate()
    {
        if (!isBot)
        {
            base.FixedUpdate();
            return;
        }
        if (isActif)
        {
            SharedFixedUpdate();
        }
    }
}
