/*
 * Starts three server processes on one PostgreSQL schema and checks that a write through one is
 * seen through the others. A sign-in command first stores a ticket, which all servers must then
 * accept; goals go round the servers, one goal is sent again, and boards and profile are read from
 * each. AddressOf finds each server's port, and GoalBody and Post build the signed requests. The
 * schema and folders belong to this run and are removed at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>Several stand-alone servers over one PostgreSQL database behave as one service.</summary>
public sealed class ScaleOutTests
{
    private const string Key = "Kx7pQ2mZr9Lw4Nc8Vb3Ty6Hd1Fg5Js0AeUoPiWqR";
    private const string ProfilePath = "profile2/user/segments/USER?application=KTR_BVL";
    private const string BoardPath = "argame2/scores/leaderboard/fendrixsoccertarget1";

    [Fact]
    public async Task Three_servers_on_one_PostgreSQL_share_goals_replays_boards_and_tickets()
    {
        // Without a database the test returns early and counts as passed on a developer's machine,
        // but under CI the missing variable is a failure.
        var postgres = Environment.GetEnvironmentVariable("CLUB_TEST_POSTGRES");
        if (postgres is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "CI=true but CLUB_TEST_POSTGRES is not set: scripts/postgres.sh did not start PostgreSQL");
            return;
        }
        // A random suffix keeps concurrent runs apart. Letters, digits and an underscore also make
        // a name that needs no quoting in the DROP statement below.
        var schema = "e2e_" + Guid.NewGuid().ToString("N")[..12];
        var environment = new Dictionary<string, string> { ["CLUB_SIGNING_KEY"] = Key };
        var folders = Enumerable.Range(0, 3).Select(i => AppProcess.TempFolder($"scale-{i}")).ToArray();
        // Database and schema are the same for every server, but the data folder is not, so
        // anything they share must have gone through PostgreSQL.
        string[] Store(int i) => ["--db", postgres, "--pg-schema", schema, "--data", folders[i]];
        var servers = new List<Process>();
        try
        {
            // The email has spaces around it on purpose: the goals below are signed with this same
            // spaced form, while their bodies carry it without spaces.
            var signIn = AppProcess.Run(["server", "--sign-in", " ana@club.example ", "Ana", "Ruiz", .. Store(0)], environment: environment);
            Assert.Equal(0, signIn.ExitCode);
            var ticket = signIn.Output.Trim();
            var clients = new List<HttpClient>();
            for (var i = 0; i < 3; i++)
            {
                var server = AppProcess.Start(["server", "--urls", "http://127.0.0.1:0", .. Store(i)], environment: environment);
                servers.Add(server);
                clients.Add(new HttpClient { BaseAddress = new Uri(await AddressOf(server)) });
            }
            Assert.Equal(3, clients.Select(c => c.BaseAddress!.Port).Distinct().Count());

            var session = Guid.NewGuid().ToString();
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // All 30 goals share one body and differ only in their timestamp, from now down to now
            // - 29, and so in their signature.
            var goals = Enumerable.Range(0, 30).Select(i => (Ts: now - i, Body: GoalBody("A Ruiz", "ana@club.example", session))).ToList();
            // i % 3 deals the goals out in turn, ten to each server: goals 0, 3, 6 and so on go to
            // the first.
            for (var i = 0; i < goals.Count; i++)
                Assert.Equal(HttpStatusCode.OK, await Post(clients[i % 3], goals[i].Ts, goals[i].Body, "A Ruiz", " ana@club.example ", session, ticket));
            // Goal 0 went to the first server; the others know it too.
            Assert.Equal(HttpStatusCode.Conflict, await Post(clients[1], goals[0].Ts, goals[0].Body, "A Ruiz", " ana@club.example ", session, ticket));
            Assert.Equal(HttpStatusCode.Conflict, await Post(clients[2], goals[0].Ts, goals[0].Body, "A Ruiz", " ana@club.example ", session, ticket));

            var boards = await Task.WhenAll(clients.Select(c => c.GetStringAsync(BoardPath)));
            // 30 is the sum over all three servers; it also shows that the two refused repeats
            // were not counted.
            Assert.Contains("\"userName\":\"A Ruiz\",\"sessionId\":\"" + session + "\",\"score\":{\"score\":30", boards[0]);
            Assert.All(boards, board => Assert.Equal(boards[0], board));

            using (var update = new HttpRequestMessage(HttpMethod.Post, ProfilePath))
            {
                update.Content = new StringContent("""{"Entry":[{"Key":"zkr_soccergame_hs","Value":"30","Values":null}],"Operation":"UPDATE"}""", Encoding.UTF8, "application/json");
                update.Headers.Add("X-Varnix-Ticket", ticket);
                // Written through the third server only, then read back through each of them
                // below.
                Assert.Equal(HttpStatusCode.OK, (await clients[2].SendAsync(update)).StatusCode);
            }
            foreach (var client in clients)
            {
                using var read = new HttpRequestMessage(HttpMethod.Get, ProfilePath);
                read.Headers.Add("X-Varnix-Ticket", ticket);
                Assert.Contains("{\"Key\":\"zkr_soccergame_hs\",\"Value\":\"30\"", await (await client.SendAsync(read)).Content.ReadAsStringAsync());
            }
        }
        finally
        {
            // Servers stop before their folders and schema go, so none is still using them.
            foreach (var server in servers)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
                server.Dispose();
            }
            foreach (var folder in folders) Directory.Delete(folder, recursive: true);
            await using var connection = new Npgsql.NpgsqlConnection(postgres);
            await connection.OpenAsync();
            // An SQL parameter can't stand for a schema name, hence the interpolation. IF EXISTS
            // covers a run that failed before the schema was made.
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }

    private static async Task<string> AddressOf(Process server)
    {
        while (await server.StandardOutput.ReadLineAsync() is { } line)
            if (Regex.Match(line, @"listening on (http://127\.0\.0\.1:\d+/)") is { Success: true } match)
            {
                // Keeps emptying the server's output after the address is found; otherwise a full
                // pipe could block the server in the middle of the test.
                _ = server.StandardOutput.ReadToEndAsync();
                return match.Groups[1].Value;
            }
        // Reached only when the output ends without an address, so the error stream is complete
        // and can be read to its end.
        throw new InvalidOperationException("the server ended before it listened: " + await server.StandardError.ReadToEndAsync());
    }

    private static string GoalBody(string name, string email, string session) =>
        "{\"user\": {\"userName\":\"" + name + "\",\"userEmail\":\"" + email + "\",\"sessionId\":\"" + session
        + "\",\"score\":{\"score\":\"1\",\"targetName\":\"FendrixSoccerTarget1\",\"valid\": 1}}}";

    /// <summary>
    /// signedEmail goes only into the signature, separate from the email in the body. The same ts
    /// must be in both query and signature, so repeating a call with equal arguments sends the
    /// identical goal again.
    /// </summary>
    private static async Task<HttpStatusCode> Post(HttpClient client, long ts, string body, string name, string signedEmail, string session, string ticket)
    {
        var sign = Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes($"{name}{signedEmail}{session}1FendrixSoccerTarget1{Key}{ts}")));
        using var request = new HttpRequestMessage(HttpMethod.Post, $"argame2/score?ts={ts}&sign={sign}") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Varnix-Ticket", ticket);
        return (await client.SendAsync(request)).StatusCode;
    }
}
