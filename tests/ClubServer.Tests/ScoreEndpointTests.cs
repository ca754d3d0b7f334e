/*
 * Checks the endpoint that takes signed goals: what it stores, what it refuses and with which
 * status. Valid goals come from TestServer.Goal, which signs them, while hostile ones go through
 * TestServer.Raw with a path and body written by hand. After the calls, the tests look at the
 * store's goal count, the board or both, since a refusal must also leave the data as it was. The
 * exact counts rely on each server starting without goals.
 */
using System.Net;
using System.Text;

namespace ClubServer.Tests;

public sealed class ScoreEndpointTests
{
    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_signed_goal_is_stored_once_and_a_replay_is_refused(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var ts = server.Clock.Now.ToUnixTimeSeconds();

        var first = await server.SendAsync(TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), ts));
        // Built from the same arguments as the first goal, so only the fact that the first is
        // already stored can make the answer differ. The signature is still valid, hence 409 and
        // not 401.
        var replay = await server.SendAsync(TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), ts));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, replay.StatusCode);
        Assert.Contains("\"error\"", await replay.Content.ReadAsStringAsync());
        Assert.Equal(1, await server.Services.Store.CountGoalsAsync());
        Assert.Equal([("A Ruiz", 1, TestServer.Session("s-1"))], await server.BoardAsync());
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Forged_and_stale_signatures_are_refused_with_401(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var now = server.Clock.Now.ToUnixTimeSeconds();
        var forged = TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), now, key: "Zx7pQ2mZr9Lw4Nc8Vb3Ty6Hd1Fg5Js0AeUoPiWqR");
        // The window is 300 seconds either way and includes its edge in the past: now - 300 is
        // accepted below, while now - 301 and now + 301 are refused. The server's clock stands
        // still until a test sets it, so a slow run can't push the edge case out.
        var tooOld = TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), now - 301);
        var tooNew = TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), now + 301);
        var justInTime = TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), now - 300);
        // Signed for one player, then the name in the body changed.
        var tampered = TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s-1"), now + 1);
        // Swaps in a new body under the signature made for the old one. The timestamp, now + 1, is
        // well inside the window, so the 401 has to come from the changed name.
        tampered.Content = new StringContent((await tampered.Content!.ReadAsStringAsync()).Replace("A Ruiz", "B Ruiz"), Encoding.UTF8, "application/json");

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(forged)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(tooOld)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(tooNew)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(tampered)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(justInTime)).StatusCode);
        Assert.Equal(1, await server.Services.Store.CountGoalsAsync());
    }

    /// <summary>
    /// Rows hold a label, the path with its query, the body and the expected status. Each row
    /// breaks one thing in a request that is otherwise well formed.
    /// </summary>
    public static TheoryData<string, string, string, int> HostileRequests()
    {
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Has the right length and alphabet but signs nothing. The last row sends it with a valid
        // body and gets 401, so a 400 or 413 in the other rows shows that the form of a request is
        // judged before its signature.
        var sign = new string('a', 128);
        var query = $"/argame2/score?ts={ts}&sign={sign}";
        // The replacements below must match this text exactly, including the space after "valid":.
        // One that matched nothing would leave the body valid, and its row would fail with 401
        // instead of 400.
        const string valid = """{"user": {"userName":"A Ruiz","userEmail":"a@b.c","sessionId":"0f8e4c1a-2b3d-4e5f-8a9b-0c1d2e3f4a5b","score":{"score":"1","targetName":"FendrixSoccerTarget1","valid": 1}}}""";
        // Two rows lengthen the name for different reasons: 300 characters break the limit on
        // names and give 400, while 5000 break the limit on the whole body and give 413. In the
        // signature rows, a wrong length or upper-case letters count as bad form and give 400.
        return new TheoryData<string, string, string, int>
        {
            { "not JSON", query, "{\"user\": {", 400 },
            { "an array", query, "[1,2,3]", 400 },
            { "no user", query, "{}", 400 },
            { "a number for the name", query, valid.Replace("\"A Ruiz\"", "42"), 400 },
            { "an empty name", query, valid.Replace("A Ruiz", ""), 400 },
            { "a NUL in the name", query, valid.Replace("A Ruiz", "A\\u0000Ruiz"), 400 },
            { "half a surrogate pair", query, valid.Replace("A Ruiz", "A \\ud800"), 400 },
            { "a name of 300 characters", query, valid.Replace("A Ruiz", new string('x', 300)), 400 },
            { "score as a number", query, valid.Replace("\"score\":\"1\"", "\"score\":1"), 400 },
            { "a score of 0", query, valid.Replace("\"score\":\"1\"", "\"score\":\"0\""), 400 },
            { "a negative score", query, valid.Replace("\"score\":\"1\"", "\"score\":\"-5\""), 400 },
            { "a target with a slash", query, valid.Replace("FendrixSoccerTarget1", "../etc"), 400 },
            { "valid 0", query, valid.Replace("\"valid\": 1", "\"valid\": 0"), 400 },
            { "deep nesting", query, new string('[', 1000) + new string(']', 1000), 400 },
            { "a body of 5000 bytes", query, valid.Replace("A Ruiz", new string('x', 5000)), 413 },
            { "no query", "/argame2/score", valid, 400 },
            { "a timestamp with letters", $"/argame2/score?ts=12ab&sign={sign}", valid, 400 },
            { "a short signature", $"/argame2/score?ts={ts}&sign=abc", valid, 400 },
            { "an upper-case signature", $"/argame2/score?ts={ts}&sign={sign.ToUpperInvariant()}", valid, 400 },
            { "a wrong signature", query, valid, 401 },
        };
    }

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public async Task Hostile_requests_get_a_clear_error_and_lose_nothing(string what, string pathAndQuery, string body, int status)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Stores one good goal first, so the board check at the end notices if a refused request
        // removed or changed anything.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("J Perez", "j@club.example", TestServer.Session("s-0")))).StatusCode);

        var answer = await server.SendAsync(TestServer.Raw(pathAndQuery, body));

        // Uses Assert.True for the sake of its message, which names the failing case; Assert.Equal
        // would show only the two numbers.
        Assert.True(status == (int)answer.StatusCode, $"{what}: expected {status}, got {(int)answer.StatusCode}");
        Assert.StartsWith("{\"error\":", await answer.Content.ReadAsStringAsync());
        Assert.Equal([("J Perez", 1, TestServer.Session("s-0"))], await server.BoardAsync());
    }

    [Fact]
    public async Task Missing_headers_are_refused()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var noTicket = TestServer.Goal("A Ruiz", "a@b.c", TestServer.Session("s"), ticket: null);
        var textBody = TestServer.Goal("A Ruiz", "a@b.c", TestServer.Session("s"));
        // Changes only the declared content type; the JSON body stays the same. The endpoint
        // answers 400 here, not 415.
        textBody.Content!.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/plain");

        Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(noTicket)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(textBody)).StatusCode);
        Assert.Equal(0, await server.Services.Store.CountGoalsAsync());
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Names_that_look_like_SQL_are_stored_and_returned_verbatim(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Mixes quotes and comment marks with a non-ASCII letter, an emoji, a backslash, the LIKE
        // wildcards and something like a numbered parameter. The emoji is a complete surrogate
        // pair and is accepted, unlike the lone half among the hostile requests.
        string[] names = ["R'); DROP TABLE goals;--", "x\" OR \"1\"=\"1", "Ñ 💥 \\ %_ $1"];
        for (var i = 0; i < names.Length; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal(names[i], $"p{i}@club.example", TestServer.Session($"s{i}"), server.Clock.Now.ToUnixTimeSeconds() + i))).StatusCode);

        var board = await server.BoardAsync();

        // Sorts both sides the same way, because this test is about the text of the names and not
        // their rank. Ordinal order keeps the result independent of the machine's culture.
        Assert.Equal(names.Order(StringComparer.Ordinal), board.Select(row => row.Name).Order(StringComparer.Ordinal));
        Assert.Equal(3, await server.Services.Store.CountGoalsAsync());
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Concurrent_goals_are_all_stored_and_survive_a_restart(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var now = server.Clock.Now.ToUnixTimeSeconds();

        // Spreads 300 goals over 30 players, ten each. Timestamps repeat only for i and i + 200,
        // and those belong to different players (0 and 200 go to players 0 and 20), so no goal is
        // a replay. The oldest is 199 seconds back, still inside the window.
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(i =>
            server.SendAsync(TestServer.Goal($"P Player{i % 30}", $"p{i % 30}@club.example", TestServer.Session($"session-{i % 30}"), now - i % 200))));
        // Comes before the counts, so they are read from what was kept on storage and not from the
        // memory of the server that took the goals.
        await server.RestartAsync();

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.StatusCode));
        Assert.Equal(300, await server.Services.Store.CountGoalsAsync());
        var board = await server.BoardAsync();
        Assert.Equal(30, board.Count);
        // A goal lost or counted twice under load would move some player's score away from 300 /
        // 30 = 10.
        Assert.All(board, row => Assert.Equal(10, row.Score));
    }
}
