/*
 * Checks how a goal becomes a signed request and how the real club server judges it.
 * ScoreRequestBuilder makes the body, signature and address from the player, the score, the
 * settings and a time in Unix seconds. Tests that need the status code pass the result to Send,
 * which posts it directly; the others go through ScorePoster, whose work runs in the game, so they
 * step frames until the request is done and no routine is left. The board is then read back to see
 * which goals counted. Times come from the clock shared with the server, as a stamp too far from
 * it is refused.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ClubModule.Online;
using WebRequest = Engine.Networking.WebRequest;

namespace Module.Tests.Online;

public sealed class ScoreSubmissionTests : IDisposable
{
    private readonly OnlineTestServer _server = new();

    public void Dispose() => _server.Dispose();

    private HttpStatusCode Send(ScoreRequest request)
    {
        // Posts the builder's bytes as they are; encoding the body text again here could hide a
        // mistake in the builder's encoding.
        using var message = new HttpRequestMessage(HttpMethod.Post, request.Url) { Content = new ByteArrayContent(request.BodyBytes) };
        message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(ScoreRequest.ContentType);
        // Adds the ticket without a format check, so tickets of any form, the empty one included,
        // reach the server as given.
        message.Headers.TryAddWithoutValidation(ScoreRequest.TicketHeader, request.Ticket);
        return _server.Client.Send(message).StatusCode;
    }

    [Fact]
    public void The_body_is_written_piece_by_piece_and_signed_over_the_same_values()
    {
        var player = new PlayerIdentity("Ana", "Ruiz", " ana@club.example ", "5b1d7c1e-8f7a-4c53-9d2e-0a1b2c3d4e5f", "ticket-1");

        var request = ScoreRequestBuilder.Build(player, 1, _server.Settings, 1798000000)!;

        // Compares the exact text, including the space after "user": and after "valid":. The score
        // is a string while "valid" is a number, and the name is the first initial, a space and
        // the last name.
        Assert.Equal("""{"user": {"userName":"A Ruiz","userEmail":"ana@club.example","sessionId":"5b1d7c1e-8f7a-4c53-9d2e-0a1b2c3d4e5f","score":{"score":"1","targetName":"FendrixSoccerTarget1","valid": 1}}}""", request.Body);
        // The address is sent trimmed and signed as stored.
        var input = "A Ruiz" + " ana@club.example " + "5b1d7c1e-8f7a-4c53-9d2e-0a1b2c3d4e5f" + "1" + "FendrixSoccerTarget1" + _server.Key + "1798000000";
        // The signed text joins name, stored address, session, score, target, key and time without
        // separators, in this order. A change of order on one side alone would make the server
        // refuse the goals.
        Assert.Equal(Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes(input))), request.Signature);
        Assert.Equal($"{_server.Services.BaseAddress}argame2/score?ts=1798000000&sign={request.Signature}", request.Url);
        // SHA-512 gives 64 bytes, hence 128 hexadecimal digits, in lower case.
        Assert.Matches("^[0-9a-f]{128}$", request.Signature);
    }

    /// <summary>In the table: a ticket the server issues for the player, so it checks the address it holds.</summary>
    private const string SignedIn = "(issued by the server)";

    /// <summary>
    /// The first value names the case for the failure message. The data is static and exists before
    /// any server does, so the signed-in row holds a marker instead of a ticket.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Players() => new()
    {
        // case, first name, last name, e-mail as stored, ticket -> the name the board shows
        { "initial and trimmed e-mail, signed in here", "Ana", "Ruiz", "  ana@club.example \t", SignedIn },
        { "a last name outside ASCII", "José", "Núñez", "jose@club.example", "ticket-2" },
        { "an empty ticket", "Luis", "Gómez", "luis@club.example", "" },
        { "a quote and a backslash in the last name", "Tom", "O\"Neil\\Jr", "tom@club.example", "ticket-3" },
        { "a first name starting with a space", " Eva", "Sanz", "eva@club.example", "ticket-4" },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void Each_kind_of_player_is_accepted_by_the_real_server_and_listed(string what, string first, string last, string email, string ticket)
    {
        // Swaps the marker for a ticket from this test's own server, issued for the untrimmed
        // address that is also signed.
        if (ticket == SignedIn) ticket = _server.Services.IssueTicket(email, first, last);
        var player = new PlayerIdentity(first, last, email, Guid.NewGuid().ToString(), ticket);

        var request = ScoreRequestBuilder.Build(player, 1, _server.Settings, _server.Clock.Now.ToUnixTimeSeconds())!;

        // Parsing the bytes shows that a quote or backslash in a name was escaped; unescaped, they
        // would break the JSON.
        using var body = JsonDocument.Parse(request.BodyBytes);
        var user = body.RootElement.GetProperty("user");
        // The initial is the first character, whatever it is: for " Eva" it is a space, so the
        // name is two spaces followed by "Sanz".
        Assert.Equal(first[0] + " " + last, user.GetProperty("userName").GetString());
        Assert.Equal(email.Trim(), user.GetProperty("userEmail").GetString());
        // Uses Assert.True rather than Assert.Equal because it takes a message, which names the
        // failing case.
        Assert.True(HttpStatusCode.OK == Send(request), what);
        Assert.Equal([(first[0] + " " + last, 1)], _server.Board());
    }

    [Fact]
    public void Characters_outside_ASCII_travel_as_UTF8_and_are_signed_as_question_marks()
    {
        var request = ScoreRequestBuilder.Build(new PlayerIdentity("José", "Núñez", "j@club.example", "s", ""), 1, _server.Settings, 1798000000)!;

        Assert.Contains("\"userName\":\"J N\u00fa\u00f1ez\"", Encoding.UTF8.GetString(request.BodyBytes));
        // Looks for the UTF-8 bytes themselves, where ú and ñ take two bytes each. An index above
        // zero means found, as the body begins with other text.
        Assert.True(request.BodyBytes.AsSpan().IndexOf("N\u00fa\u00f1ez"u8) > 0);
        // ASCII encoding turns each character it cannot hold into one question mark, so "Núñez" is
        // signed as "N??ez" although the body carries the real letters.
        Assert.StartsWith("J N??ez", Encoding.ASCII.GetString(ScoreSignature.InputBytes(ScoreRequestBuilder.SignatureInput("J Núñez", "j@club.example", "s", "1", _server.Key, "1798000000"))));
    }

    [Fact]
    public void A_first_name_of_spaces_sends_nothing()
    {
        var player = new PlayerIdentity("   ", "Ruiz", "a@club.example", "s", "t");

        // A name made up of spaces gives no request, unlike " Eva", which has a letter after the
        // space. The poster passes the null on, so its callers must expect one.
        Assert.Null(ScoreRequestBuilder.Build(player, 1, _server.Settings, 1798000000));
        Assert.Null(ScorePoster.PostDataToServer(_server.Owner, player, 1));
        Assert.Empty(_server.Board());
    }

    [Fact]
    public void A_forged_a_stale_and_a_replayed_submission_are_refused()
    {
        var player = new PlayerIdentity("Ana", "Ruiz", "ana@club.example", Guid.NewGuid().ToString(), "t");
        var now = _server.Clock.Now.ToUnixTimeSeconds();
        // Differs from a valid request in the key alone; the address and time are right, so the
        // refusal comes from the signature.
        var forged = ScoreRequestBuilder.Build(player, 1, OnlineSettings.OneHost(new string('k', 40), _server.Services.BaseAddress), now)!;
        // Correctly signed, but stamped ten minutes before the server's clock.
        var stale = ScoreRequestBuilder.Build(player, 1, _server.Settings, now - 600)!;
        var fresh = ScoreRequestBuilder.Build(player, 1, _server.Settings, now)!;

        Assert.Equal(HttpStatusCode.Unauthorized, Send(forged));
        Assert.Equal(HttpStatusCode.Unauthorized, Send(stale));
        Assert.Equal(HttpStatusCode.OK, Send(fresh));
        // The same request again, with the same signature. Its first sending was accepted, so the
        // answer is Conflict rather than Unauthorized, and the board still shows one goal.
        Assert.Equal(HttpStatusCode.Conflict, Send(fresh));
        Assert.Equal([("A Ruiz", 1)], _server.Board());
    }

    [Fact]
    public void A_posted_goal_logs_the_empty_error_text_and_a_failed_one_logs_why()
    {
        var player = new PlayerIdentity("Ana", "Ruiz", "ana@club.example", Guid.NewGuid().ToString(), "");
        var sent = ScorePoster.PostDataToServer(_server.Owner, player, 1)!;
        // Waits for the routines as well as the request, because the line is logged by a routine
        // that may still have to run once the answer is in.
        _server.RunUntil(() => sent.IsDone && _server.Game.RoutineCount == 0);

        Assert.Equal("", sent.Error);
        Assert.Equal(1, _server.Game.Log.Count(""));
        Assert.Equal([("A Ruiz", 1)], _server.Board());

    }

    [Fact]
    public void Goals_are_stamped_by_the_services_clock_so_one_a_second_apart_are_both_taken()
    {
        // A clock years from the real one: a goal stamped with the real time would be refused as stale.
        _server.Clock.Now = new DateTimeOffset(2031, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var player = new PlayerIdentity("Ana", "Ruiz", "ana@club.example", Guid.NewGuid().ToString(), "");

        var first = ScorePoster.PostDataToServer(_server.Owner, player, 1)!;
        // No frame runs between the two posts, so each must take its stamp during the call. With
        // one stamp for both, the signed values would be equal and the second goal refused as a
        // replay.
        _server.Clock.Now += TimeSpan.FromSeconds(1);
        var second = ScorePoster.PostDataToServer(_server.Owner, player, 1)!;
        _server.RunUntil(() => first.IsDone && second.IsDone && _server.Game.RoutineCount == 0);

        Assert.Equal(("", ""), (first.Error, second.Error));
        Assert.Equal([("A Ruiz", 2)], _server.Board());
    }

    [Fact]
    public void A_goal_that_cannot_be_delivered_is_logged_and_forgotten()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens there
        // and a connection to it fails.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var game = new Game(new HeadlessPlatform(), new GameOptions { DataFolder = Path.Combine(Path.GetTempPath(), "online-closed-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
        game.AddSystem(new OnlineServices(OnlineSettings.OneHost(_server.Key, new Uri($"http://127.0.0.1:{port}/"))));
        var owner = new SceneObject(game, "poster").AddBehaviour<Host>();

        var sent = ScorePoster.PostDataToServer(owner, new PlayerIdentity("Ana", "Ruiz", "a@club.example", Guid.NewGuid().ToString(), ""), 1)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Written out here because RunUntil steps the shared server's game, and this request
        // belongs to another one.
        while ((!sent.IsDone || game.RoutineCount > 0) && DateTime.UtcNow < deadline)
        {
            game.RunFrame();
            Thread.Sleep(1);
        }

        Assert.NotEqual("", sent.Error);
        Assert.True(game.Log.Contains(sent.Error));
        // No routine is left, so no further attempt is waiting to run.
        Assert.Equal(0, game.RoutineCount);
    }

    private sealed class Host : Behaviour;

    [Fact]
    public void Plain_HTTP_is_refused_for_addresses_other_than_loopback()
    {
        // The settings refuse the address when they are built, before any request exists. HTTPS is
        // accepted for the same host, and plain HTTP for the IPv6 loopback address.
        Assert.Throws<ArgumentException>(() => OnlineSettings.OneHost(_server.Key, new Uri("http://scores.club.example/")));
        Assert.NotNull(OnlineSettings.OneHost(_server.Key, new Uri("https://scores.club.example/")));
        Assert.NotNull(OnlineSettings.OneHost(_server.Key, new Uri("http://[::1]:8080/")));

        // A request made without settings is checked again by WebRequest itself, which returns
        // false and explains itself in Error instead of throwing.
        using var request = WebRequest.Get("http://scores.club.example/argame2/score");
        Assert.False(request.SendAndWait());
        Assert.Contains("loopback", request.Error);
    }
}
