/*
 * Exercises the web request type against a server on the loopback address: waiting inside a
 * routine, sending headers and body, error statuses, time-outs, aborts, refused connections and
 * the rule on plain HTTP. The first test drives frames so that a routine can wait on the request;
 * the others block in SendAndWait or poll IsDone. What went over the wire is judged from the text
 * the server recorded, and the outcome from ResponseCode, Error and Text.
 */
using System.Collections;
using System.Text;

namespace Engine.Tests.Networking;

public class WebRequestTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = new();

        public IEnumerator Fetch(WebRequest request)
        {
            request.Send();
            // Noted straight after Send, so the test can show that the request was still running
            // when the routine began to wait.
            Seen.Add($"started done={request.IsDone}");
            yield return request.WaitUntilDone();
            Seen.Add($"{request.ResponseCode} '{request.Error}' '{request.Text}'");
        }
    }

    /// <summary>
    /// Runs frames until the condition holds or ten seconds pass. The sleep gives the network time
    /// without spinning, and the final assert turns a hang into a failure.
    /// </summary>
    private static void RunUntil(TestGame t, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            t.Game.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the request did not finish in time");
    }

    [Fact]
    public void A_routine_waits_for_the_answer_while_frames_go_on()
    {
        using var server = new LoopbackServer(LoopbackAnswer.Json("{\"scores\":[]}"));
        using var t = new TestGame();
        var waiter = new SceneObject("waiter").AddBehaviour<Waiter>();
        using var request = WebRequest.Get(server.Address + "board");

        var routine = waiter.StartRoutine(waiter.Fetch(request));
        RunUntil(t, () => routine.IsFinished);

        Assert.Equal(["started done=False", "200 '' '{\"scores\":[]}'"], waiter.Seen);
        Assert.StartsWith("GET /board HTTP/1.1", Assert.Single(server.Requests).Text);
    }

    [Fact]
    public void Headers_and_body_are_sent_exactly_as_given()
    {
        using var server = new LoopbackServer(LoopbackAnswer.Text(""));
        // The body is 13 characters but 15 bytes, since ú and ñ take two bytes each in UTF-8; a
        // length counted in characters would cut it short.
        using var request = WebRequest.Post(server.Address + "argame2/score?ts=1&sign=ab", Encoding.UTF8.GetBytes("{\"n\":\"Núñez\"}"), "application/json");
        request.SetRequestHeader("X-Varnix-Ticket", "");
        request.SetRequestHeader("Cache-Control", "no-cache");

        Assert.True(request.SendAndWait());

        var sent = Assert.Single(server.Requests).Text;
        Assert.StartsWith("POST /argame2/score?ts=1&sign=ab HTTP/1.1\r\n", sent);
        Assert.Contains("\r\nContent-Type: application/json\r\n", sent);
        // A header with an empty value must still be sent, not dropped.
        Assert.Contains("\r\nX-Varnix-Ticket: \r\n", sent);
        Assert.Contains("\r\nCache-Control: no-cache\r\n", sent);
        Assert.EndsWith("\r\n\r\n{\"n\":\"Núñez\"}", sent);
        // A request can be sent once; a second Send throws even after the first has succeeded.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void An_error_status_is_an_error_with_its_answer_kept()
    {
        using var server = new LoopbackServer(LoopbackAnswer.Json("{\"error\":\"unknown leaderboard\"}", 404));
        using var request = WebRequest.Get(server.Address + "missing");

        // A 404 counts as failure although an answer arrived, so the status, the error line and
        // the body must all stay readable.
        Assert.False(request.SendAndWait());

        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("{\"error\":\"unknown leaderboard\"}", request.Text);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_time_out_and_disposing_aborts()
    {
        using var server = new LoopbackServer(LoopbackAnswer.None);
        using var timed = WebRequest.Get(server.Address);
        timed.Timeout = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;

        Assert.False(timed.SendAndWait());

        // The lower bound sits a little under the 300 ms limit to allow for timer and clock
        // granularity; the upper one allows for a slow machine.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 5);
        Assert.Equal("Request timeout after 300 ms", timed.Error);
        // No status line was received, so the code stays 0.
        Assert.Equal(0, timed.ResponseCode);

        var aborted = WebRequest.Get(server.Address).Send();
        aborted.Dispose();
        // The abort may complete on another thread, so its end is polled for up to five seconds
        // before the error is read.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!aborted.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Fact]
    public void A_port_nobody_listens_on_fails_with_the_reason()
    {
        // Binding to port 0 and stopping again yields a port that was free a moment ago, so
        // connecting to it should be refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");

        Assert.False(request.SendAndWait());

        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("https://scores.club.example/argame2/score", null)]
    [InlineData("http://127.0.0.1:8090/", null)]
    [InlineData("http://localhost:8090/", null)]
    [InlineData("http://[::1]:8090/", null)]
    [InlineData("http://127.0.0.2/", null)]
    [InlineData("http://scores.club.example/", "plain HTTP is only allowed to loopback addresses, not to scores.club.example")]
    [InlineData("http://10.0.0.7/", "plain HTTP is only allowed to loopback addresses, not to 10.0.0.7")]
    [InlineData("ftp://127.0.0.1/", "the scheme ftp is not supported")]
    public void Plain_HTTP_goes_only_to_loopback(string address, string? refusal)
    {
        Assert.Equal(refusal, TransportPolicy.Refusal(new Uri(address)));
        // Allowed addresses are checked against the policy alone, so the test sends nothing to
        // them. Refused ones go on through a real request, which must fail with the same text.
        if (refusal is null) return;
        using var request = WebRequest.Get(address);
        Assert.False(request.SendAndWait());
        Assert.Equal(refusal, request.Error);
    }
}
