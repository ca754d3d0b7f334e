/*
 * Checks the server and the embedded sign-in from outside, through exit codes, output streams,
 * files and HTTP. Bad details must end with exit code 2 and a message on the error stream. The
 * long test issues a ticket in one process, starts a server on the same data folder, uses the
 * ticket over HTTP and then revokes it from a third process. That folder is the only thing the
 * processes share, so each command must be given the same one.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace EndToEnd;

public sealed class ServerProcessTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the arguments, and a text the error stream must
    /// contain. The long address has 5,000 + 13 = 5,013 characters, well over the limit of 320.
    /// </summary>
    public static TheoryData<string, string[], string> RefusedCommandLines() => new()
    {
        { "no sign-in details", ["server", "--sign-in", "", "", ""], "cannot sign in" },
        { "an e-mail of 5,000 characters", ["server", "--sign-in", new string('a', 5000) + "@club.example", "Ana", "Ruiz"], "longer than 320" },
        { "the key on the command line", ["server", "--key", "Kx7pQ2mZr9Lw4Nc8Vb3Ty6Hd1Fg5Js0AeUoPiWqR"], "--key-file" },
        { "a ticket lifetime of no days", ["server", "--ticket-days", "0"], "--ticket-days" },
    };

    [Theory]
    [MemberData(nameof(RefusedCommandLines))]
    public void App_server_refuses_bad_command_lines_with_one_line_and_exit_2(string what, string[] args, string expected)
    {
        var data = AppProcess.TempFolder("server-refused");
        try
        {
            var result = AppProcess.Run([.. args, "--data", data]);

            Assert.True(result.ExitCode == 2, $"{what}: exit {result.ExitCode}");
            Assert.Contains(expected, result.Errors);
            Assert.Equal("", result.Output);
            // Arguments have to be checked before storage is opened: a refused command must not
            // leave a database behind.
            Assert.False(File.Exists(Path.Combine(data, "club.db")), $"{what}: a database was made");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_embedded_sign_in_checks_the_details_as_App_server_does()
    {
        var data = AppProcess.TempFolder("embedded-sign-in");
        try
        {
            var result = AppProcess.Run(["game", "--headless", "--frames", "2", "--quiet", "--data-dir", data, "--email", "no-at-sign", "--first-name", "Ana"]);

            Assert.Equal(2, result.ExitCode);
            Assert.Contains("cannot sign in: the e-mail address must have text before and after an '@'", result.Errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task App_server_runs_on_its_own_and_honours_the_tickets_it_issued()
    {
        var data = AppProcess.TempFolder("server");
        var signIn = AppProcess.Run(["server", "--sign-in", "ana@club.example", "Ana", "Ruiz", "--data", data]);
        Assert.Equal(0, signIn.ExitCode);
        var ticket = signIn.Output.Trim();
        Assert.Matches("^[A-Za-z0-9_-]{43}$", ticket);

        // Port 0 lets the system pick a free port, so the real address is known only from the line
        // the server prints.
        using var server = AppProcess.Start(["server", "--urls", "http://127.0.0.1:0", "--data", data]);
        var address = "";
        while (await server.StandardOutput.ReadLineAsync() is { } line)
            if (Regex.Match(line, @"listening on (http://127\.0\.0\.1:\d+/)") is { Success: true } match)
            {
                address = match.Groups[1].Value;
                // The server keeps running and its output stays open, so reading on after the
                // match would wait for lines that may never come.
                break;
            }
        try
        {
            // The captured address ends in a slash, so the relative paths below are appended to
            // it.
            using var client = new HttpClient { BaseAddress = new Uri(address) };
            using var known = new HttpRequestMessage(HttpMethod.Get, "profile2/user/segments/USER?application=KTR_BVL");
            known.Headers.Add("X-Varnix-Ticket", ticket);
            using var unknown = new HttpRequestMessage(HttpMethod.Get, "profile2/user/segments/USER?application=KTR_BVL");
            unknown.Headers.Add("X-Varnix-Ticket", "made-up");

            var profile = await client.SendAsync(known);

            Assert.Equal(HttpStatusCode.OK, profile.StatusCode);
            Assert.Contains("\"Value\":\"ana@club.example\"", await profile.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(unknown)).StatusCode);
            Assert.Equal("""{"scores":[]}""", await client.GetStringAsync("argame2/scores/leaderboard/fendrixsoccertarget1"));
            var key = await File.ReadAllTextAsync(Path.Combine(data, "signing-key"));
            Assert.Matches("^[A-Za-z0-9]{40}$", key);
            // The signing key lies in the data folder but must not show up in what the sign-in
            // command printed.
            Assert.DoesNotContain(key, signIn.Output + signIn.Errors);

            // Revoking happens in another process while the server runs; the server must refuse
            // the ticket on the next request, without a restart.
            var revoke = AppProcess.Run(["server", "--revoke", ticket, "--data", data]);
            // A request message can be sent only once, so the same query needs a new one.
            using var revoked = new HttpRequestMessage(HttpMethod.Get, "profile2/user/segments/USER?application=KTR_BVL");
            revoked.Headers.Add("X-Varnix-Ticket", ticket);
            Assert.Equal((0, "server: ticket revoked"), (revoke.ExitCode, revoke.Output.Trim()));
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(revoked)).StatusCode);
            // The ticket is already revoked, so a second attempt reports failure.
            Assert.Equal(1, AppProcess.Run(["server", "--revoke", ticket, "--data", data]).ExitCode);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            // Waiting for the exit before deleting keeps the dying process from still holding
            // files in the folder.
            await server.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }
}
