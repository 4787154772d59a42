using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

public class StateTickTests : NetTest
{
    private int ServerNow => unchecked((int)clock.NowMs());

    [Fact]
    public void A_client_that_read_its_welcome_late_corrects_its_clock_through_ping()
    {
        var (a, _) = NewClient("a");
        Until(() => a.pongsReceived == 1, "a's first pong");
        var (b, _) = NewClient("b", connect: false);
        var sent = Server.MessagesOut;
        b.Connect("127.0.0.1", Server.Port);
        // The server has welcomed b, stamped with its time now; b reads it only after 300 ms have passed.
        Until(() => Server.MessagesOut > sent, "the server welcomes b", poll: false);
        clock.Advance(300);
        Until(() => b.state == ClientState.Connected, "b reads its welcome");
        Assert.Equal(ServerNow - 300, b.serverTimestamp);
        // b pings as soon as it is connected; the answer, read with no time lost, sets its estimate right.
        Until(() => b.pongsReceived == 1, "b's first pong");
        Assert.Equal(ServerNow, b.serverTimestamp);
        // a's estimate came from a round trip no time passed in; a second on, both ping again and stay exact.
        clock.Advance(1000);
        Until(() => a.pongsReceived >= 2 && b.pongsReceived >= 2, "the next pings");
        Assert.Equal(ServerNow, a.serverTimestamp);
        Assert.Equal(ServerNow, b.serverTimestamp);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void Members_send_state_together_on_server_clock_boundaries_at_the_send_rate(int rate)
    {
        var (a, _) = InRoom("a", "ticks");
        var (b, _) = InRoom("b", "ticks");
        Until(() => a.pongsReceived >= 1 && b.pongsReceived >= 1, "both clocks are estimated");
        Assert.Equal(a.serverTimestamp, b.serverTimestamp);
        var sends = new[] { new List<int>(), new List<int>() };
        var members = new[] { a, b };
        for (var ms = 0; ms <= 1000; ms++)
        {
            for (var i = 0; i < 2; i++)
            {
                members[i].Poll();
                if (members[i].StateSendDue(rate))
                {
                    sends[i].Add(members[i].serverTimestamp);
                }
            }
            clock.Advance(1);
        }
        var interval = 1000 / rate;
        foreach (var s in sends)
        {
            // The first send is at once, wherever the clock stands; then one per boundary, rate of them in a second.
            Assert.Equal(rate + 1, s.Count);
            for (var k = 2; k < s.Count; k++)
            {
                Assert.InRange(ServerTime.Diff(s[k], s[k - 1]), interval, interval + 1);
            }
        }
        // Both members land on the same boundaries.
        Assert.Equal(sends[0], sends[1]);
    }

    [Fact]
    public void Boundaries_missed_between_two_polls_give_one_send()
    {
        var (a, _) = InRoom("a", "gap");
        Until(() => a.StateSendDue(20), "a first send");
        Assert.False(a.StateSendDue(20));
        clock.Advance(180); // three boundaries and more pass unpolled
        Assert.True(a.StateSendDue(20));
        Assert.False(a.StateSendDue(20));
    }
}
