using System.Diagnostics;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

public class StateTickTests : NetTest
{
    [Fact]
    public void A_client_that_read_its_welcome_late_corrects_its_clock_through_ping()
    {
        var (a, _) = NewClient("a");
        var (b, _) = NewClient("b", connect: false);
        b.Connect("127.0.0.1", Server.Port);
        Thread.Sleep(300); // the welcome waits unread, so its server time is stale when b reads it
        Until(() => b.state == ClientState.Connected, "b connects");
        Settle(1200); // a's first pong also sat out the sleep: its next ping, a second on, corrects it
        Assert.InRange(ServerTime.Diff(b.serverTimestamp, a.serverTimestamp), -5, 5);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void Members_send_state_together_on_server_clock_boundaries_at_the_send_rate(int rate)
    {
        var (a, _) = InRoom("a", "ticks");
        var (b, _) = InRoom("b", "ticks");
        Settle(1200); // past the second ping, when the clock estimates have settled
        var sends = new[] { new List<int>(), new List<int>() };
        var members = new[] { a, b };
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1000)
        {
            for (var i = 0; i < 2; i++)
            {
                members[i].Poll();
                if (members[i].StateSendDue(rate))
                {
                    sends[i].Add(members[i].serverTimestamp);
                }
            }
            Thread.Sleep(1);
        }
        var interval = 1000 / rate;
        foreach (var s in sends)
        {
            // One send at once, then one per boundary passed in the second (a window may hold one more or one less).
            Assert.InRange(s.Count - 1, rate - 1, rate + 1);
            // The first send is at once, wherever the clock stands; from there on, one per boundary.
            for (var k = 2; k < s.Count; k++)
            {
                // Never twice for one boundary, never a boundary skipped (with room for a late poll on a busy machine).
                Assert.InRange(ServerTime.Diff(s[k], s[k - 1]), interval / 2, 2 * interval);
            }
        }
        // Both members land on the same boundaries (after the first send, which is at once).
        foreach (var t in sends[0].Skip(1))
        {
            Assert.Contains(sends[1], u => Math.Abs(ServerTime.Diff(u, t)) <= 5);
        }
    }

    [Fact]
    public void Boundaries_missed_between_two_polls_give_one_send()
    {
        var (a, _) = InRoom("a", "gap");
        Until(() => a.StateSendDue(20), "a first send");
        Thread.Sleep(180); // three boundaries and more pass unpolled
        Assert.True(a.StateSendDue(20));
        Assert.False(a.StateSendDue(20));
    }
}
