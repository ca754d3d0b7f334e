/*
 * Sends raw HTTP/1.1 bytes over TCP to a running test server and checks which status comes back
 * and how many log lines each request leaves. Raw sockets are needed because an HTTP client would
 * write correct chunk sizes and lengths by itself. The tests read until the server closes the
 * connection, so the last request sent has to make it close, either by being refused or by asking
 * for it. One test sends its request whole; the others go through a helper that delivers it in
 * pieces, with pauses between them.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace ClubServer.Tests;

/// <summary>Bodies the HTTP server itself finds at fault while a handler reads them: each keeps its own status and one refusal line.</summary>
public sealed class BodyFramingTests
{
    /// <summary>
    /// Ends at an empty sign value; the tests append 128 letters to it, so the query is complete in
    /// form though the signature is not a real one.
    /// </summary>
    private const string ScorePath = "/argame2/score?ts=1&sign=";
    private const string ProfilePath = "/profile2/user/segments/USER?application=KTR_BVL";

    /// <summary>
    /// Ten chunks of hex 2000, which is 8192 bytes, carry 81920 bytes of data, well over 65536. The
    /// framing itself is correct, so only the size can cause the 413.
    /// </summary>
    private static readonly string Chunks64K = string.Concat(Enumerable.Repeat($"2000\r\n{new string('a', 8192)}\r\n", 10)) + "0\r\n\r\n";

    /// <summary>
    /// Each row holds a label for the failure message, the path, the raw chunked body and the
    /// expected status. Apart from the first and last rows, the announced size is 5 or reads as 5,
    /// so the refusal comes from how the size or the data is written and not from a large body.
    /// </summary>
    public static TheoryData<string, string, string, int> Faults() => new()
    {
        { "chunks past 64 KiB", ProfilePath, Chunks64K, 413 },
        { "a bare LF after the size", ScorePath, "5\nhello\r\n0\r\n\r\n", 400 },
        { "a size of 20 hex digits", ScorePath, "00000000000000000005\r\nhello\r\n0\r\n\r\n", 400 },
        { "a size written 0x5", ScorePath, "0x5\r\nhello\r\n0\r\n\r\n", 400 },
        { "a space before the size", ScorePath, " 5\r\nhello\r\n0\r\n\r\n", 400 },
        { "more data than the size", ScorePath, "5\r\nhelloworld\r\n0\r\n\r\n", 400 },
        // Extensions count towards the body's size.
        { "a 100 KB chunk extension", ScorePath, "5;" + new string('x', 100_000) + "\r\nhello\r\n0\r\n\r\n", 413 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_badly_framed_body_is_refused_with_its_own_status_in_one_line(string fault, string path, string chunks, int expected)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Only the score path needs its sign value filled in; the profile path is already
        // complete.
        var target = path == ScorePath ? path + new string('a', 128) : path;
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Services.BaseAddress.Port);
        var stream = client.GetStream();
        var request = $"POST {target} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nX-Varnix-Ticket: t\r\nTransfer-Encoding: chunked\r\n\r\n{chunks}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // The HTTP server closes the connection after such a request, once it is done with it (and has logged it).
        var answer = new MemoryStream();
        // The copy ends when the server closes its side, so the log line is already written when
        // the assertions run.
        await stream.CopyToAsync(answer);

        Assert.Equal(expected.ToString(), Regex.Match(Encoding.ASCII.GetString(answer.ToArray()), @"^HTTP/1\.1 (\d{3})").Groups[1].Value);
        // Lines of both kinds are collected, so a request logged once as refused and again as
        // failed breaks the count of one.
        var lines = server.LogLines.Where(line => line.StartsWith("refused") || line.StartsWith("failed")).ToList();
        Assert.True(lines.Count == 1, $"{fault}: {string.Join(" | ", lines)}");
        // The log line names the path without its query, so the expected text is cut at the
        // question mark.
        Assert.StartsWith($"refused POST {path[..path.IndexOf('?')]} {expected} from ", lines[0]);
    }

    /// <summary>
    /// Values a lenient number parser could accept, such as +5 read as 5, but which are not digits
    /// alone.
    /// </summary>
    public static TheoryData<string, string> Lengths() => new()
    {
        { "a plus sign", "+5" },
        { "a minus sign on zero", "-0" },
        { "a space inside", "5 5" },
        { "two values", "5, 5" },
        { "a plus sign after spaces", "   +5" },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task A_content_length_that_is_not_plain_digits_is_refused_in_one_line(string fault, string length)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // The header arrives in pieces, as a slow client sends it, and after a kept-alive request.
        var answers = await ExchangeAsync(server, [
            "GET /argame2/scores/leaderboard/weekly HTTP/1.1\r\nHost: x\r\n\r\n",
            $"POST {ScorePath}{new string('a', 128)} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nConte",
            $"nt-Length: {length}",
            "\r\n\r\nhello"]);

        Assert.Equal(["200", "400"], Statuses(answers));
        var lines = server.LogLines.Where(line => line.StartsWith("refused") || line.StartsWith("failed")).ToList();
        Assert.True(lines.Count == 1, $"{fault}: {string.Join(" | ", lines)}");
        // This line has no method or path, unlike the one for a body that fails while a handler
        // reads it.
        Assert.StartsWith("refused by the HTTP server 400: ", lines[0]);
    }

    [Fact]
    public async Task Kept_alive_and_pipelined_requests_are_each_answered_whatever_their_bodies_hold()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Bodies that hold what looks like a bad length line are bodies, not heads.
        const string lookalike = "{\"x\":\"\r\nContent-Length: +5\r\n\r\n\"}";
        var chunked = $"{lookalike.Length:x}\r\n{lookalike}\r\n0\r\n\r\n";
        var score = $"POST {ScorePath}{new string('a', 128)} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n";
        var board = "GET /argame2/scores/leaderboard/weekly HTTP/1.1\r\nHost: x\r\n\r\n";
        // The cut after 20 characters leaves the size line and 16 characters of body in the first
        // piece, so the next piece begins with "Length: +5", in the middle of the lookalike. The
        // rest of that body arrives together with the next request. Only the fifth request asks
        // for the connection to close, which ends the reading.
        var answers = await ExchangeAsync(server, [
            score + "Transfer-Encoding: chunked\r\n\r\n" + chunked[..20],
            chunked[20..] + board,
            score + $"Content-length: {lookalike.Length}\r\n\r\n{lookalike}" + board + board.Replace("HTTP/1.1\r\n", "HTTP/1.1\r\nConnection: close\r\n")]);

        // The score handler refuses the unsigned submissions itself; the boards answer between them.
        var statuses = Statuses(answers);
        // Five answers in order: score, board, score, board, board. A body mistaken for a head
        // would end the connection early or shift the positions checked below.
        Assert.Equal(5, statuses.Count);
        Assert.Equal("200", statuses[1]);
        Assert.Equal("200", statuses[3]);
        Assert.Equal("200", statuses[4]);
        Assert.DoesNotContain(server.LogLines, line => line.StartsWith("refused by the HTTP server"));
    }

    // Writes each piece as it comes, a moment apart, and reads every answer until the server closes the connection.
    private static async Task<string> ExchangeAsync(TestServer server, string[] pieces)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Services.BaseAddress.Port);
        var stream = client.GetStream();
        foreach (var piece in pieces)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(piece));
            await Task.Delay(50);
        }
        var answer = new MemoryStream();
        // The limit of 20 seconds turns a connection that is never closed into a failed test
        // instead of a hang.
        await stream.CopyToAsync(answer).WaitAsync(TimeSpan.FromSeconds(20));
        return Encoding.ASCII.GetString(answer.ToArray());
    }

    /// <summary>
    /// Multiline lets the pattern match at each line start, so an answer is counted only if the one
    /// before it ended in a line break.
    /// </summary>
    private static List<string> Statuses(string answers) =>
        [.. Regex.Matches(answers, @"^HTTP/1\.1 (\d{3})", RegexOptions.Multiline).Select(match => match.Groups[1].Value)];
}
