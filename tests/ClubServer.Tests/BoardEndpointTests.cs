/*
 * Checks the leaderboard and the content folder downloads over HTTP. Each test starts its own
 * server, posts goals built by TestServer.Goal, then reads the board back, either as tuples from
 * BoardAsync or as raw JSON. Goal timestamps come from the server's settable clock, so the tests
 * decide both the order of goals and the month they fall in. The expected boards are exact, so
 * they rely on StartAsync handing over a store without goals.
 */
using System.Net;
using System.Text.Json;

namespace ClubServer.Tests;

public sealed class BoardEndpointTests
{
    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_player_is_listed_once_with_the_best_game_and_ties_go_to_who_got_there_first(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var ts = server.Clock.Now.ToUnixTimeSeconds();
        // Plays one game by posting count goals in turn under a single session, so the game's
        // score is its number of goals. The captured ts grows with each goal and is not reset
        // between calls, which gives the 14 goals below distinct, rising timestamps. A goal
        // repeated with the same player, session and timestamp would be answered 409 instead of
        // 200.
        async Task Goals(string name, string email, string session, int count)
        {
            for (var i = 0; i < count; i++)
                Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal(name, email, TestServer.Session(session), ts++))).StatusCode);
        }

        await Goals("A Ruiz", "ana@club.example", "ana-1", 3);
        await Goals("B Early", "bea@club.example", "bea-1", 4);
        await Goals("A Ruiz", "ana@club.example", "ana-2", 4);   // reaches 4 after Bea did
        await Goals("C Low", "carl@club.example", "carl-1", 1);
        await Goals("A Ruiz", "ana@club.example", "ana-3", 2);   // a worse later game changes nothing

        // Bea's fourth goal comes 6 seconds after the start time and the fourth of ana-2 comes 10
        // seconds after it, so Bea leads although "A Ruiz" sorts first by name. Games are not
        // added up, or Ana would show 3 + 4 + 2 = 9.
        Assert.Equal([("B Early", 4, TestServer.Session("bea-1")), ("A Ruiz", 4, TestServer.Session("ana-2")), ("C Low", 1, TestServer.Session("carl-1"))], await server.BoardAsync());
        Assert.Equal([("B Early", 4, TestServer.Session("bea-1")), ("A Ruiz", 4, TestServer.Session("ana-2")), ("C Low", 1, TestServer.Session("carl-1"))], await server.BoardAsync(monthly: true));
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task The_monthly_board_counts_only_this_months_goals(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        server.Clock.Now = new DateTimeOffset(2026, 11, 30, 23, 59, 0, TimeSpan.Zero);
        var ts = server.Clock.Now.ToUnixTimeSeconds();
        for (var i = 0; i < 3; i++) await server.SendAsync(TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("ana-1"), ts + i));
        // Moves the clock 90 seconds, across the UTC month boundary. Session ana-1 goes on in
        // December, so one game has three goals in the old month and one in the new: 4 on the full
        // board, 1 on the monthly one.
        server.Clock.Now = new DateTimeOffset(2026, 12, 1, 0, 0, 30, TimeSpan.Zero);
        ts = server.Clock.Now.ToUnixTimeSeconds();
        await server.SendAsync(TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("ana-1"), ts));
        await server.SendAsync(TestServer.Goal("J Perez", "jp@club.example", TestServer.Session("jp-1"), ts + 1));

        Assert.Equal([("A Ruiz", 4, TestServer.Session("ana-1")), ("J Perez", 1, TestServer.Session("jp-1"))], await server.BoardAsync());
        Assert.Equal([("A Ruiz", 1, TestServer.Session("ana-1")), ("J Perez", 1, TestServer.Session("jp-1"))], await server.BoardAsync(monthly: true));
    }

    [Fact]
    public async Task The_board_holds_at_most_100_players_in_the_documents_shape()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ts = server.Clock.Now.ToUnixTimeSeconds();
        // Twenty players more than the board holds, with one goal each. The oldest timestamp lies
        // 119 seconds back, inside the 300 seconds that the score endpoint still accepts.
        await Task.WhenAll(Enumerable.Range(0, 120).Select(i => server.SendAsync(TestServer.Goal($"P {i}", $"p{i}@club.example", TestServer.Session($"s{i}"), ts - i))));

        var document = JsonDocument.Parse(await server.Client.GetStringAsync("/argame2/scores/leaderboard/fendrixsoccertarget1")).RootElement;

        var score = Assert.Single(document.GetProperty("scores").EnumerateArray());
        // The path names the target in lower case, while the document gives it in mixed case.
        Assert.Equal("FendrixSoccerTarget1", score.GetProperty("targetName").GetString());
        Assert.Equal(1, score.GetProperty("score").GetInt32());
        var users = score.GetProperty("users");
        Assert.Equal(100, users.GetArrayLength());
        var user = users[0];
        Assert.Equal("FendrixSoccerTarget1", user.GetProperty("score").GetProperty("targetName").GetString());
        Assert.Equal(user.GetProperty("sessionId").GetString(), user.GetProperty("score").GetProperty("sessionId").GetString());
        Assert.True(DateTimeOffset.TryParse(user.GetProperty("score").GetProperty("sessionEnd").GetString(), out _));
    }

    [Fact]
    public async Task An_empty_board_has_no_scores_and_an_unknown_board_is_404()
    {
        await using var server = await TestServer.StartAsync("sqlite");

        Assert.Equal("""{"scores":[]}""", await server.Client.GetStringAsync("/argame2/scores/leaderboard/fendrixsoccertarget1_monthly"));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/argame2/scores/leaderboard/bad%20name")).StatusCode);
        // The suffix alone leaves no target name in front of it, so this is an unknown board and
        // not an empty one.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/argame2/scores/leaderboard/_monthly")).StatusCode);
    }

    [Fact]
    public async Task Files_of_the_content_folder_are_served_under_Android_and_nothing_outside_it()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await File.WriteAllBytesAsync(Path.Combine(server.ContentRoot, "facepaintbundle"), [1, 2, 3, 4]);
        // This file really exists beside the content folder, so the 404 at the end means the path
        // was refused, not that there was nothing to find.
        await File.WriteAllTextAsync(Path.Combine(server.ContentRoot, "..", "secret.txt"), "outside");

        using var answer = await server.Client.GetAsync("/Android/facepaintbundle");
        Assert.Equal([1, 2, 3, 4], await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal(4, answer.Content.Headers.ContentLength);
        Assert.NotNull(answer.Headers.ETag);
        using var again = new HttpRequestMessage(HttpMethod.Get, "/Android/facepaintbundle");
        again.Headers.IfNoneMatch.Add(answer.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Client.SendAsync(again)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/Android/missing")).StatusCode);
        // The slash is sent as %2F because the client would otherwise resolve the ".." itself and
        // the server would never see it.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/Android/..%2Fsecret.txt")).StatusCode);
    }
}
