namespace Zarnok;

/// <summary>
/// The player every match object carries: a <see cref="Player"/> that the bot brain drives when
/// <see cref="Player.isBot"/> is set. The brain comes with online play; until then a bot stands its ground.
/// </summary>
public class PlayerBot : Player
{
}
