/*
 * Brings matches to their end by a kill at the score limit, by the clock or by a direct
 * CmdGameOver, and checks the winner flags, the coins paid and the saved experience and grade. The
 * end comes in stages: the match is over at once, the winner is set after gameOverTime, and the
 * result follows later, so tests run the clock or wait for resultShowed before reading rewards.
 * Kills, deaths and score have to be in place before the end is called, because the reward is
 * worked out from them.
 */
using Zarnok.Engine;
using Zarnok.Net.Protocol;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.match;

public class GameOverTests : MatchTest
{
    /// <summary>
    /// The damage of 100 is far above full health, so one hit kills. The attacker is passed by view
    /// ID, and one step is run so that the command takes effect.
    /// </summary>
    private void Kill(Player victim, Player attacker)
    {
        victim.CmdTakeDamage(100, attacker.GetView()!.viewID);
        Seconds(Dt);
    }

    [Fact]
    public void Reaching_the_score_limit_ends_the_match_for_the_killers_team_once()
    {
        StartMatch(catalog: true);
        UntilPlaying();
        // Lowered once play has begun, so that the single kill on the next line reaches the limit.
        gm.maxScore = 1;
        Kill(Dummy(), me);
        Assert.True(gm.IsGameOver());
        Assert.False(room.isOpen);
        var stopped = clock;
        // The extra 0.2 s carries the match just past the delay after which the winner is set.
        Seconds(gm.gameOverTime + 0.2f);
        Assert.True(gm.teams[me.teamIndex].winner);
        Assert.False(gm.teams[Dummy().teamIndex].winner);
        Assert.Equal(me.teamIndex, gm.ui!.gameOverTeam);
        // Another client's call changes nothing, and the clock is no longer written.
        gm.OnGameOver(Dummy().teamIndex);
        Seconds(3f);
        Assert.Equal(me.teamIndex, gm.ui!.gameOverTeam);
        Assert.Equal(stopped, clock);
        Assert.True(Dummy().isDead); // no respawn once the match is over
        Seconds(gm.winMenuTime);
        Assert.True(gm.ui!.gameOverShown);
        Assert.True(gm.resultShowed);
    }

    public static TheoryData<int[], int, bool[]> Ends() => new()
    {
        // scores at the end of time, the winner passed, the teams flagged as winners
        { new[] { 0, 1 }, 1, new[] { false, true } },
        { new[] { 2, 0 }, 0, new[] { true, false } },
        { new[] { 3, 3 }, 0, new[] { true, true } },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void At_the_end_of_time_the_higher_score_wins_and_a_draw_makes_both_teams_winners(int[] score, int winner, bool[] flags)
    {
        // The match time is shortened while the scene is being built, before the clock starts from
        // it.
        StartMatch(sceneBuilt: m => m.matchTime = 3);
        UntilPlaying();
        // The score is written straight to the room, so the outcome depends on these numbers alone
        // and no kill is needed.
        room.SetCustomProperty(RoomExtensions.score, score);
        Until(() => gm.resultShowed, "the result is shown", 10f);
        Assert.Equal(winner, gm.ui!.gameOverTeam);
        Assert.Equal(flags, gm.teams.Select(t => t.winner));
        // Every player of a draw is paid as a winner.
        Assert.Equal(flags[me.teamIndex] ? gm.winnerTeamRewardCoins : gm.looserTeamRewardCoins, gm.rewardCoins);
    }

    /// <summary>
    /// With 10 coins for the winning team, 6 kills and 2 deaths pay 6 + 4 + 10 = 20, and 0 kills
    /// with 4 deaths pay 0 + 0 + 10 = 10. For -100 kills the sum is negative and is held at 0.
    /// Stored experience of 45 plus 20 reaches the step, so the grade goes from 1 to 2.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Rewards() => new()
    {
        // kills, deaths, stored exp, stored grade, coins paid, grade after (the experience goes back to 0 at a step)
        { 6, 2, 0, 1, 20, 1 },
        { 6, 2, 45, 1, 20, 2 },
        { 0, 4, 0, 3, 10, 3 },
        { -100, 0, 0, 1, 0, 1 }, // a count gone wrong pays nothing, and takes nothing away
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_reward_is_kills_plus_kills_beyond_deaths_plus_the_teams_coins_and_experience_steps_the_grade(
        int kills, int deaths, int exp, int grade, int coins, int gradeAfter)
    {
        store.SetString(PrefsKeys.coins, "100");
        store.SetString(PrefsKeys.exp, exp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetString(PrefsKeys.grade, grade.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartMatch(catalog: true);
        UntilPlaying();
        me.kills = kills;
        me.deaths = deaths;
        // The local player's team leads 5 to 0, in agreement with the winner passed to
        // CmdGameOver.
        room.SetCustomProperty(RoomExtensions.score, me.teamIndex == 0 ? new[] { 5, 0 } : new[] { 0, 5 });
        me.CmdGameOver(me.teamIndex);
        Until(() => gm.resultShowed, "the result is shown", 10f);
        Assert.Equal(coins, gm.rewardCoins);
        // Reaching the step exactly is enough, and what goes beyond it is dropped, not carried
        // over.
        var expAfter = exp + coins >= gm.gradeExpStep ? 0 : exp + coins;
        var next = NextRun(); // what was saved is what the next run reads
        Assert.Equal(100 + coins, next.GetInt(PrefsKeys.coins));
        Assert.Equal(expAfter, next.GetInt(PrefsKeys.exp));
        Assert.Equal(gradeAfter, next.GetInt(PrefsKeys.grade));
        Assert.Equal(gradeAfter > grade ? gradeAfter : 0, gm.ui!.levelUpGrade);
    }

    [Fact]
    public void At_the_top_grade_the_experience_still_goes_back_to_0()
    {
        StartMatch(catalog: true);
        // Grades count from 1, so the number of items is also the highest grade.
        var top = ItemsManager.GetInstance()!.Grades.items.Length;
        store.SetString(PrefsKeys.grade, top.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Any reward of a few coins takes 49 over the step, while the grade has nowhere left to
        // go.
        store.SetString(PrefsKeys.exp, "49");
        UntilPlaying();
        me.CmdGameOver(me.teamIndex);
        Until(() => gm.resultShowed, "the result is shown", 10f);
        Assert.Equal(top, store.GetInt(PrefsKeys.grade));
        Assert.Equal(0, store.GetInt(PrefsKeys.exp));
    }
}
