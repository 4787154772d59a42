/*
 * Runs WebRequest against loopback servers and relays, so no outside network is needed.
 * SendWebRequest hands the transfer to a worker, and its outcome waits until a frame publishes it
 * on the thread that ticks; therefore the tests alternate between letting real time pass and
 * calling Frames. Time-outs count game time, which lets some tests spend 15 seconds in a few
 * half-second frames, while FramesUntil keeps the game clock from outrunning the real one. The
 * later tests cover ways a request ends early: time-out, abort, a refused address and an engine
 * reset.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zarnok.Engine.Tests.Platform;

public class WebRequestTests : EngineTest
{
    /// <summary>
    /// Ticks frames while real time passes, until the condition holds or the hard deadline ends. Each frame is
    /// handed its real length but at most a 60th of a second, so a request's time-out never expires ahead of real
    /// time, however busy the machine.
    /// </summary>
    private void FramesUntil(Func<bool> done, double seconds = 60)
    {
        // Reaching the deadline does not throw; the caller's next assertion reports it. A 100 ms
        // gap is passed on as about 16.7 ms, so game time may lag but not lead.
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(2);
            var now = clock.Elapsed.TotalSeconds;
            Frames(1, (float)Math.Min(now - last, 1.0 / 60.0));
            last = now;
        }
    }

    /// <summary>
    /// Coroutine host that records what the routine saw on resuming. There is no yield after the
    /// reply, so once seen is set and Frames has returned, the other fields are set too.
    /// </summary>
    private sealed class Sender : Behaviour
    {
        public WebRequest? request;
        public string? seen;
        public int resumedOnThread;
        public int frameAfter;

        public IEnumerator Send(WebRequest r)
        {
            request = r;
            yield return r.SendWebRequest();
            seen = r.result == WebRequest.Result.Success ? r.downloadHandler.text : "failed: " + r.error;
            resumedOnThread = Environment.CurrentManagedThreadId;
            frameAfter = Time.frameCount;
        }
    }

    [Fact]
    public void Form_fields_go_out_in_order_as_utf8_and_the_routine_resumes_on_the_main_thread()
    {
        using var server = LoopbackHttp.Text(200, "{\"USER_ID\":7} é");
        var sender = new GameObject("net").AddComponent<Sender>();
        var request = WebRequest.Post(server.Url("/php-scripts/x.php"), ("b_first", "1"), ("a_second", "é & = +"), ("empty", ""), ("z", "line\nbreak"));
        request.timeout = 10;
        sender.StartCoroutine(sender.Send(request));

        FramesUntil(() => sender.seen != null);
        Assert.Equal("{\"USER_ID\":7} é", sender.seen);
        // The test thread is the one calling Frames, so equality shows the worker did not resume
        // the routine itself.
        Assert.Equal(Environment.CurrentManagedThreadId, sender.resumedOnThread);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);

        var got = Assert.Single(server.requests);
        Assert.Equal("POST", got.method);
        Assert.Equal("/php-scripts/x.php", got.path);
        Assert.StartsWith("application/x-www-form-urlencoded", got.headers["content-type"]);
        // b_first stays ahead of a_second, so fields are not sorted. é becomes its two UTF-8 bytes
        // C3 A9, a space becomes +, a literal + becomes %2B, and an empty value keeps its name and
        // equals sign.
        Assert.Equal("b_first=1&a_second=%C3%A9+%26+%3D+%2B&empty=&z=line%0Abreak", got.bodyText);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_the_reply_text_kept()
    {
        using var server = LoopbackHttp.Text(500, "boom");
        var request = WebRequest.Post(server.Url(), ("a", "1"));
        var op = request.SendWebRequest();
        FramesUntil(() => op.isDone);
        Assert.Equal(WebRequest.Result.ProtocolError, request.result);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.error);
        Assert.Equal(500, request.responseCode);
        Assert.Equal("boom", request.downloadHandler.text);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves nothing there
        // to accept the connection.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = WebRequest.Post($"http://127.0.0.1:{port}/", ("a", "1"));
        request.timeout = 5;
        var op = request.SendWebRequest();
        FramesUntil(() => op.isDone);
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.downloadHandler.text);
    }

    public static TheoryData<string> DeadEnds => new() { "reset", "stall", "silent listener" };

    [Theory]
    [MemberData(nameof(DeadEnds))]
    public void A_time_out_ends_the_request_on_the_game_clock_whatever_its_socket_does(string deadEnd)
    {
        using var relay = new LoopbackRelay(deadEnd == "reset" ? LoopbackRelay.Mode.Reset : LoopbackRelay.Mode.Stall);
        using var silent = LoopbackHttp.Silent();
        var url = deadEnd == "silent listener" ? silent.Url() : $"http://{relay.Host}/";
        var request = WebRequest.Post(url, ("a", "1"));
        request.timeout = 15;
        var op = request.SendWebRequest();

        // Real seconds pass only as frames are handed their length: 14.5 of them leave it running (or failed by its socket).
        Frames(29, 0.5f);
        if (deadEnd != "reset")
        {
            Assert.False(op.isDone, "ended before its time-out");
        }
        // Two more frames bring the total to 15.5 s, past the 15 s limit without resting on the
        // exact boundary. A reset socket may have failed sooner with its own message, so the text
        // is checked only for the others.
        Frames(2, 0.5f);

        Assert.True(op.isDone, "still running after its time-out");
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        if (deadEnd != "reset")
        {
            Assert.Equal("Request timed out after 15 s", request.error);
        }
        Assert.Equal(0, WebRequests.RunningCount);
    }

    [Fact]
    public void After_a_time_out_the_next_request_to_the_same_service_goes_out_at_once()
    {
        using var service = LoopbackHttp.Text(200, "ok");
        using var relay = new LoopbackRelay(LoopbackRelay.Mode.Stall, service.Port);
        // The next request leaves in the frame after the time-out, racing the dead transfer's own end: a few rounds.
        for (var round = 1; round <= 10; round++)
        {
            relay.mode = LoopbackRelay.Mode.Stall;
            var dead = WebRequest.Post($"http://{relay.Host}/", ("round", round.ToString()));
            dead.timeout = 15;
            // The count is taken before sending, and the relay switches to Forward only after it
            // rises. Switching sooner could let this request through, and it would succeed instead
            // of timing out.
            var accepted = relay.Accepted;
            dead.SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => relay.Accepted > accepted, TimeSpan.FromSeconds(30)), "the request never reached the relay");
            relay.mode = LoopbackRelay.Mode.Forward;
            while (!dead.isDone)
            {
                Frames(1, 0.5f);
            }
            Frames(1, 0.5f);

            var next = WebRequest.Post($"http://{relay.Host}/", ("round", round.ToString()));
            next.timeout = 15;
            var op = next.SendWebRequest();
            // Back to real time: the reply needs the worker and sockets to run, and the capped
            // frames keep the 15 s limit from running out early.
            FramesUntil(() => op.isDone);

            Assert.True(next.result == WebRequest.Result.Success, $"round {round}: {next.result} {next.error}");
            Assert.Equal("ok", next.downloadHandler.text);
        }
    }

    [Fact]
    public void The_outcome_appears_only_when_a_frame_runs()
    {
        using var server = LoopbackHttp.Text(200, "ok");
        var request = WebRequest.Get(server.Url());
        var op = request.SendWebRequest();
        // -1 means the handler has not run; 1 is the first frame of this test.
        var completedAt = -1;
        op.completed += _ => completedAt = Time.frameCount;
        // (An earlier test's abandoned request may still land in the queue, so wait for this one.)
        Assert.True(SpinWait.SpinUntil(() => WebRequests.IsWaiting(request), TimeSpan.FromSeconds(30)), "the worker never finished");
        // The worker has finished and its outcome waits: still nothing without a frame.
        Assert.False(request.isDone);
        Assert.Equal(WebRequest.Result.InProgress, request.result);
        Frames(1);
        Assert.True(request.isDone);
        Assert.Equal(1, completedAt);
        var late = 0;
        op.completed += _ => late++;
        Assert.Equal(1, late); // a handler added after the end runs at once
    }

    [Fact]
    public void Abort_and_bad_addresses_end_as_connection_errors()
    {
        using var server = LoopbackHttp.Silent();
        var request = WebRequest.Post(server.Url(), ("a", "1"));
        var op = request.SendWebRequest();
        // Waits for the server to see the request, so Abort hits a transfer in flight, not one
        // still being set up.
        FramesUntil(() => server.requests.Count > 0);
        request.Abort();
        FramesUntil(() => op.isDone);
        Assert.Equal("Request aborted", request.error);

        var bad = WebRequest.Post("file:///etc/passwd", ("a", "1"));
        var badOp = bad.SendWebRequest();
        // Even an address refused outright ends in a frame, not inside the call, so the caller can
        // still attach handlers first.
        Assert.False(badOp.isDone);
        Frames(1);
        Assert.Equal(WebRequest.Result.ConnectionError, bad.result);
        Assert.Contains("not an http or https address", bad.error);
    }

    [Fact]
    public void Engine_reset_ends_requests_in_flight_without_touching_the_new_world()
    {
        using var server = LoopbackHttp.Silent();
        var request = WebRequest.Post(server.Url(), ("a", "1"));
        var op = request.SendWebRequest();
        // Reset ends the request itself, with no frame run, unlike the outcomes above that wait
        // for one.
        EngineLoop.Reset();
        Assert.True(op.isDone);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(0, WebRequests.RunningCount);
        Frames(3); // the old transfer's late outcome is dropped quietly
    }
}
