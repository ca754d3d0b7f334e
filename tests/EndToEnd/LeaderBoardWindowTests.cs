/*
 * Checks that goals stored by a stand-alone server appear on the game's leaderboard screen.
 * SeedGoals posts signed goals to a server working on a subfolder of the test's data folder and
 * stops it; only then does the game start on the same data folder, tap its way to the board and
 * take a screenshot. The folder is the only link between the two processes.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd;

public sealed class LeaderBoardWindowTests
{
    /// <summary>
    /// The server gets this through its environment and SeedGoals hashes it into each signature, so
    /// both sides must use the same value.
    /// </summary>
    private const string Key = "Kx7pQ2mZr9Lw4Nc8Vb3Ty6Hd1Fg5Js0AeUoPiWqR";

    /// <summary>Posts signed goals to a stand-alone server over the App's data folder: three players with 7, 5 and 3 goals.</summary>
    private static async Task SeedGoals(string clubServerFolder)
    {
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // server's output below.
        using var server = AppProcess.Start(["server", "--urls", "http://127.0.0.1:0", "--data", clubServerFolder],
            environment: new Dictionary<string, string> { ["CLUB_SIGNING_KEY"] = Key });
        try
        {
            string? address = null;
            while (address is null && await server.StandardOutput.ReadLineAsync() is { } line)
                if (Regex.Match(line, @"listening on (http://127\.0\.0\.1:\d+/)") is { Success: true } match) address = match.Groups[1].Value;
            using var client = new HttpClient { BaseAddress = new Uri(address!) };
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            foreach (var (name, email, goals) in new[] { ("J Perez", "jp@club.example", 7), ("A de la Cruz", "ana@club.example", 5), ("L Ramos", "luis@club.example", 3) })
                for (var i = 0; i < goals; i++)
                {
                    // Goals of one player have identical bodies, so each gets its own second:
                    // seven goals use now down to now - 6, which also gives each its own
                    // signature.
                    var ts = (now - i).ToString();
                    // An MD5 hash has the 16 bytes a Guid takes, so a player keeps the same
                    // session id for all of their goals.
                    var session = new Guid(MD5.HashData(Encoding.UTF8.GetBytes(email))).ToString();
                    // The order of the parts matters: name, email, session, score, target, key,
                    // timestamp. The values must match those in the body and the query.
                    var sign = Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes($"{name}{email}{session}1FendrixSoccerTarget1{Key}{ts}")));
                    var body = "{\"user\": {\"userName\":\"" + name + "\",\"userEmail\":\"" + email + "\",\"sessionId\":\"" + session
                        + "\",\"score\":{\"score\":\"1\",\"targetName\":\"FendrixSoccerTarget1\",\"valid\": 1}}}";
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"argame2/score?ts={ts}&sign={sign}") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                    request.Headers.Add("X-Varnix-Ticket", "");
                    Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(request)).StatusCode);
                }
        }
        finally
        {
            // Runs after a failed post too, so no server is left behind. Waiting for the exit
            // ensures it has let go of the data folder before the game opens it.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task The_leaderboard_screen_lists_the_stored_players_rank_by_rank()
    {
        var folder = AppProcess.TempFolder("board");
        await SeedGoals(Path.Combine(folder, "club-server"));
        // The tap comes at frame 40 of 160, which leaves 120 frames for the board to load and be
        // drawn.
        var script = Path.Combine(folder, "script.json");
        // The menu's "CLASIFICACIÓN" button.
        await File.WriteAllTextAsync(script, """{ "events": [ { "frame": 40, "type": "tap", "nx": 0.5, "ny": 0.72 } ] }""");
        var png = Path.Combine(folder, "board.png");
        var events = Path.Combine(folder, "events.jsonl");

        var run = AppProcess.Run(["game", "--data-dir", folder, "--script", script, "--frames", "160", "--screenshot", png, "--events", events, "--quiet"], window: true);

        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        // The embedded services read the same goals, and the screen downloaded the board they built.
        var log = await File.ReadAllTextAsync(events);
        // The name is in neither the arguments nor the script, so it can only come from the stored
        // goals.
        Assert.Contains("J Perez", log);
        var shot = Screenshot.Load(png);
        // Gold scores at the right of the first three rows, none below them.
        static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B < 90;
        Assert.True(shot.Share(Gold, 0.82f, 0.28f, 0.93f, 0.44f) > 0.02, "the scores of the three rows are not drawn");
        Assert.True(shot.Share(Gold, 0.82f, 0.45f, 0.93f, 0.84f) < 0.002, "rows below the three players show scores");
        // Light names at the left of the rows.
        Assert.True(shot.Share(c => c.R > 200 && c.G > 200 && c.B > 200, 0.09f, 0.28f, 0.45f, 0.44f) > 0.02, "the names are not drawn");
        Directory.Delete(folder, true);
    }
}
