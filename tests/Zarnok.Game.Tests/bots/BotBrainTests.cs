using Zarnok.Tests;

namespace Zarnok.Game.Tests.bots;

/// <summary>The bot brain a character holds: it drives the character while it is a bot, and never a human.</summary>
public class BotBrainTests : CombatTest
{
    [Fact]
    public void The_brain_runs_while_the_character_is_a_bot_and_stops_when_a_human_drives_it()
    {
        StartMatch(dummies: 1);
        UntilPlaying();
        var bot = (PlayerBot)Dummy(0);
        bot.idle = false;
        Frames(3, Dt);
        Assert.Equal((true, true), (bot.isBotActif, bot.agent!.enabled));
        bot.isBot = false;
        Frames(1, Dt);
        Assert.Equal((false, false), (bot.isBotActif, bot.agent.enabled));
        Assert.NotNull(me.brain);
        Assert.False(me.brain!.isBotActif, "a human's brain never starts");
        bot.isBot = true;
        Frames(1, Dt);
        Assert.True(bot.isBotActif);
    }

    [Fact]
    public void A_dead_bot_stops_its_brain_and_its_respawn_starts_it_again()
    {
        StartMatch(dummies: 1);
        UntilPlaying();
        var bot = (PlayerBot)Dummy(0);
        bot.idle = false;
        Frames(2, Dt);
        bot.CmdTakeDamage(100, me.GetView()!.viewID);
        Frames(2, Dt); // the hit arrives after this frame's physics; the next step sees the death
        Assert.True(bot.isDead);
        Assert.False(bot.brain!.isBotActif);
        Until(() => !bot.isDead, "the bot respawns", gm.respawnTime + 2f);
        Frames(1, Dt);
        Assert.True(bot.brain.isBotActif);
    }
}
