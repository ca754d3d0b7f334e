/*
 * Checks that a player's best score is written to the user's profile when it should be, and that
 * it can be read back. PostHighScoreToProfile takes the last stored best by reference, compares
 * the new best with it, and moves it forward when the write succeeds, so the tests follow that
 * variable together with the log and the profile the server returns. Most tests use the real club
 * services; the time-out test uses a server that accepts a request and gives no answer. xUnit
 * makes a new instance for each test, so the server, log and profile start fresh.
 */
using ClubModule.Online;

namespace Module.Tests.Online;

public sealed class ProfileHighScoreTests : IDisposable
{
    private readonly OnlineTestServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Counts attempts, not successes: a refused write logs this line too, which is why the retry
    /// test expects two.
    /// </summary>
    private int Writes => _server.Game.Log.Lines.Count(line => line.Text.StartsWith("PostHighScoreToProfile: ", StringComparison.Ordinal));

    [Fact]
    public void The_update_document_is_compact_with_every_member_in_order()
    {
        // The number travels as a string, and the null "Values" member is written out rather than
        // dropped.
        Assert.Equal("""{"Entry":[{"Key":"zkr_soccergame_hs","Value":"8","Values":null}],"Operation":"UPDATE"}""",
            ProfileDocument.Serialise(ProfileDocument.HighScoreUpdate(8)));
    }

    [Fact]
    public void Only_a_new_best_of_a_signed_in_user_is_written_once()
    {
        var ticket = _server.Services.IssueTicket("ana@club.example", "Ana", "Ruiz");
        var written = 0;

        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 0, ticket);          // no goal yet
        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 5, "");              // not signed in
        Assert.Equal(0, Writes);

        // Stands for a best of 7 already stored. Another 7 is not higher and sends nothing; 8 is
        // sent and moves the variable to 8, so the repeated call finds nothing new.
        written = 7;
        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 7, ticket);
        Assert.Equal(0, Writes);
        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 8, ticket);
        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 8, ticket);          // focus lost, then quit
        Assert.Equal(1, Writes);
        Assert.Equal(8, written);
        Assert.Contains("""{"Key":"zkr_soccergame_hs","Value":"8","Values":null}""", _server.Profile(ticket));
    }

    [Fact]
    public void A_failed_write_is_tried_again_at_the_next_trigger()
    {
        var ticket = _server.Services.IssueTicket("ana@club.example", "Ana", "Ruiz");
        var written = 0;

        // The server does not know this ticket and answers 401. The variable stays at 0, so the
        // same score of 3 still counts as new in the next call.
        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 3, ticket + "-unknown");
        Assert.Equal(0, written);
        Assert.True(_server.Game.Log.Contains("401"));

        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 3, ticket);
        Assert.Equal(3, written);
        Assert.Equal(2, Writes);
        Assert.Contains("\"Value\":\"3\"", _server.Profile(ticket));
    }

    [Fact]
    public void A_server_that_never_answers_costs_at_most_the_time_out_and_the_write_is_retried()
    {
        using var hanging = new LoopbackServer(LoopbackAnswer.None);
        // A game of its own is needed, because the shared one already has services pointed at the
        // real server.
        using var game = new Game(new HeadlessPlatform(), new GameOptions { DataFolder = Path.Combine(Path.GetTempPath(), "online-hang-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
        game.AddSystem(new OnlineServices(OnlineSettings.OneHost(_server.Key, hanging.Uri)));
        var written = 0;
        var started = DateTime.UtcNow;

        // The call blocks until the answer or the time-out, so the time measured right after it is
        // the delay a player would feel.
        ProfileHighScore.PostHighScoreToProfile(game, ref written, 4, "ticket-9", TimeSpan.FromSeconds(1));

        var waited = DateTime.UtcNow - started;
        // The lower bound leaves room for timer inaccuracy around one second, the upper one for a
        // slow machine.
        Assert.InRange(waited.TotalSeconds, 0.9, 5);
        Assert.Equal(0, written);
        Assert.True(game.Log.Contains("timeout"));
        // What the sign-on service was sent: the headers and the document.
        var received = string.Concat(hanging.Requests.Select(r => r.Text));
        Assert.StartsWith("POST /profile2/user/segments/USER?application=KTR_BVL HTTP/1.1", received);
        Assert.Contains("Content-Type: application/json\r\n", received);
        Assert.Contains("X-Varnix-Ticket: ticket-9\r\n", received);
        Assert.Contains("Cache-Control: no-cache\r\n", received);
        Assert.EndsWith("""{"Entry":[{"Key":"zkr_soccergame_hs","Value":"4","Values":null}],"Operation":"UPDATE"}""", received);
    }

    [Fact]
    public void Reading_the_profile_gives_the_identity_and_the_stored_best()
    {
        var ticket = _server.Services.IssueTicket("ana@club.example", "Ana", "Ruiz");
        var written = 0;
        ProfileHighScore.PostHighScoreToProfile(_server.Game, ref written, 12, ticket);
        ProfileData? read = null;

        // Reading runs as a routine and hands its result to the callback, so frames must be
        // stepped until it finishes; the owner belongs to the same game that RunUntil steps.
        var routine = _server.Owner.StartRoutine(ProfileReader.LoadProfileData(_server.Game, ticket, data => read = data));
        _server.RunUntil(() => routine.IsFinished);

        Assert.Equal(new ProfileData("ana@club.example", "Ana", "Ruiz", 12), read);
    }
}
