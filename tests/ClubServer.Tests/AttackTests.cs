/*
 * Runs named scenarios against a club server and checks both the refusal and what is left behind:
 * stored goals, boards, profiles, log lines and file modes. A scenario is an entry in a dictionary
 * from a description to an async function that takes the name of a store. The theory's data pairs
 * the stores the test server offers with the names, and the theory looks the function up and
 * awaits it. Scenarios set up their own server or folder, so they share constants but no running
 * state and need no order. Within a scenario order matters, because later checks rely on what
 * earlier requests stored or failed to store.
 */
using System.Net;
using System.Net.Sockets;
using ClubServer.Profiles;
using ClubServer.Scores;

namespace ClubServer.Tests;

/// <summary>
/// What a hostile client tries against the real server on 127.0.0.1, on every store: each case names the attack
/// and checks that it is refused (or harmless) and that the services stay sound for everyone else.
/// </summary>
public sealed class AttackTests
{
    /// <summary>
    /// Reads and updates of a profile use this one path, and the ticket header decides whose
    /// profile is meant. The log scenario expects the path without its query.
    /// </summary>
    private const string ProfilePath = "/profile2/user/segments/USER?application=KTR_BVL";
    private const string Email = "ana@club.example";

    /// <summary>
    /// The key is both the name shown for the test and the key it is looked up by. An indexer
    /// initialiser overwrites silently, so repeating a name would drop the earlier scenario without
    /// an error.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Task>> Cases = new()
    {
        ["a goal worth more than one point"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ts = server.Clock.Now.ToUnixTimeSeconds();
            // "01", "1.0", " 1" and "+1" equal one to a lenient number parser, so they check that
            // the server compares the text and not just the value. "0" covers the side below one.
            string[] scores = ["2", "999999", "01", "1.0", " 1", "+1", "0"];
            for (var i = 0; i < scores.Length; i++)
            {
                // A second of its own per try (ts, ts + 1, ...) keeps one try from passing as a
                // repeat of another, and the message carries the score text because a failure
                // inside a loop would not tell which one it was.
                var answer = await server.SendAsync(TestServer.Goal("A Ruiz", Email, TestServer.Session("s"), ts + i, score: scores[i]));
                Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"score \"{scores[i]}\" got {(int)answer.StatusCode}");
            }
            // A valid goal of the same user, session and starting second must still pass, and a
            // board of exactly one point shows that the seven refused goals added nothing.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, TestServer.Session("s"), ts))).StatusCode);
            Assert.Equal([("A Ruiz", 1, TestServer.Session("s"))], await server.BoardAsync());
        },

        ["the digits of a captured goal's session id moved into its score"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ts = server.Clock.Now.ToUnixTimeSeconds();
            // The id has to end in digits for this scenario: the signed text joins session and
            // score without a separator, so "...2c3d4731" + "1" and "...2c3d" + "47311" are the
            // same characters.
            const string session = "5b1d7c1e-8f7a-4c53-9d2e-0a1b2c3d4731";
            var captured = TestServer.Goal("A Ruiz", Email, session, ts);
            // Taking everything after "sign=" works because the signature is the last query
            // parameter.
            var sign = captured.RequestUri!.OriginalString.Split("sign=")[1];
            // The same signed text read with four digits fewer in the session and four more in the score.
            var moved = "{\"user\": {\"userName\":\"A Ruiz\",\"userEmail\":\"" + Email + "\",\"sessionId\":\"" + session[..^4]
                + "\",\"score\":{\"score\":\"47311\",\"targetName\":\"FendrixSoccerTarget1\",\"valid\": 1}}}";
            // Checks the premise first: the captured signature really covers session, score and
            // target name run together. The moved body therefore matches the signature, and its
            // refusal has to come from the shape of the session id or the score.
            Assert.Equal(TestServer.Sign("A Ruiz" + Email + session + "1FendrixSoccerTarget1" + TestServer.Key + ts), sign);

            Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(TestServer.Raw($"/argame2/score?ts={ts}&sign={sign}", moved))).StatusCode);
            // Near misses of the accepted form: too short, empty, one digit too many, in braces,
            // without hyphens, and the right length with a letter that is not hexadecimal. .NET's
            // Guid.Parse takes the braced and the hyphenless form, so a plain call to it would let
            // these two through.
            foreach (var other in new[] { "s-1", "", session + "0", "{" + session + "}", session.Replace("-", ""), session[..^1] + "g" })
                Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, other, ts))).StatusCode);
            // Counted before the captured goal is sent, so zero covers all the refusals above. The
            // original must then pass, which shows that a refused request with the same signature
            // does not mark it as already received.
            Assert.Equal(0, await server.Services.Store.CountGoalsAsync());
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(captured)).StatusCode);
        },

        ["a session whose total passed 2^31 points"] = async store =>
        {
            // What an earlier server let through: goals of 999999 points, posted until the total overflowed 32 bits.
            await using var server = await TestServer.StartAsync(store);
            var now = server.Clock.Now;
            var session = TestServer.Session("big");
            // Goes straight into the store, as the endpoint refuses such scores. The index changes
            // the second and the text id, so the three records stay distinct while sharing player
            // and session.
            GoalRecord Huge(int i) => new(now.ToUnixTimeSeconds() - i, $"huge-{i}", "B Big", "big@club.example", session, int.MaxValue, "FendrixSoccerTarget1", now.ToUnixTimeMilliseconds());
            // Two records in one batch sum to 4294967294, already past 2147483647, and the third
            // arrives in a batch of its own. Both ways to overflow are covered: inside a batch and
            // on top of a stored total.
            await server.Services.Store.AddGoalsAsync([Huge(0), Huge(1)]);
            await server.Services.Store.AddGoalsAsync([Huge(2)]);

            // Adding one more point must work although the total is past the range. The boards
            // then show int.MaxValue: a sum wrapped to 32 bits would read 2147483646, one less, so
            // the exact comparison matters. The second player proves that the board still serves
            // others.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("B Big", "big@club.example", session, now.ToUnixTimeSeconds()))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, TestServer.Session("a"), now.ToUnixTimeSeconds()))).StatusCode);
            foreach (var monthly in new[] { false, true })
                Assert.Equal([("B Big", int.MaxValue, session), ("A Ruiz", 1, TestServer.Session("a"))], await server.BoardAsync(monthly));
        },

        ["a goal of a signed-in user whose address is stored with spaces"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ts = server.Clock.Now.ToUnixTimeSeconds();
            const string held = " ana@club.example ";
            // The ticket ties the sender to the address as held, spaces included, while the goals
            // below carry the trimmed address in their body. Bob's ticket serves as a valid one
            // that belongs to somebody else.
            var ticket = await server.Services.IssueTicketAsync(held, "Ana", "Ruiz");
            var bob = await server.Services.IssueTicketAsync("bob@club.example", "Bob", "Sanz");
            var session = TestServer.Session("ana");

            // Signed over the address as held, sent trimmed: what the game does.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, session, ts, ticket: ticket, signedEmail: held))).StatusCode);
            // Signed over the trimmed address, as earlier builds of the game did: still this user's goal.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, session, ts + 1, ticket: ticket))).StatusCode);
            // Another spacing, or another user's ticket: not this user's goal.
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, session, ts + 2, ticket: ticket, signedEmail: " " + held))).StatusCode);
            // Apart from its second, this goal differs from the first accepted one in nothing but
            // the ticket, so the 401 can only come from the mismatch between ticket holder and
            // address.
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, session, ts + 2, ticket: bob, signedEmail: held))).StatusCode);
            // A ticket this service did not issue: only the body's address can be checked, and it is that address's goal.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, session, ts + 3, ticket: "from-another-sign-on"))).StatusCode);
            // Two rows with the same name and session: the goals at ts and ts + 1 count for the
            // ticket's holder, while the goal with the unknown ticket counts for the bare address
            // in its body. Merging them would give one row of 3.
            Assert.Equal([("A Ruiz", 2, session), ("A Ruiz", 1, session)], await server.BoardAsync());
        },

        ["two accounts whose addresses differ only by white space"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ts = server.Clock.Now.ToUnixTimeSeconds();
            const string spaced = " ana@club.example ";
            // Both accounts send the same trimmed address in the body, so the server can tell them
            // apart by the ticket and the signed address alone. Identifying players by the trimmed
            // address would merge them into one row with 3 points.
            var theirs = await server.Services.IssueTicketAsync(spaced, "Ana", "Sanz");
            var ours = await server.Services.IssueTicketAsync(Email, "Ana", "Ruiz");

            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Sanz", Email, TestServer.Session("sanz"), ts, ticket: theirs, signedEmail: spaced))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Sanz", Email, TestServer.Session("sanz"), ts + 1, ticket: theirs, signedEmail: spaced))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, TestServer.Session("ruiz"), ts, ticket: ours))).StatusCode);

            Assert.Equal([("A Sanz", 2, TestServer.Session("sanz")), ("A Ruiz", 1, TestServer.Session("ruiz"))], await server.BoardAsync());
        },

        ["one address spelt with another case of its domain or another Unicode form"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ts = server.Clock.Now.ToUnixTimeSeconds();
            var session = TestServer.Session("jose");
            // The domain in any case, the accent composed or not: one player. Another case of the local part is another.
            string[] same = ["jos\u00e9@club.example", "jos\u00e9@CLUB.Example", "jos\u00e9@Club.Example", "jose\u0301@club.example"];
            for (var i = 0; i < same.Length; i++)
                Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("J Mora", same[i], session, ts + i))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("J Mora", "Jos\u00e9@club.example", session, ts + 9))).StatusCode);

            // Name and session are the same in both rows, so the split of 4 and 1 can come from
            // the address alone: four spellings joined, the capital J kept apart.
            Assert.Equal([("J Mora", 4, session), ("J Mora", 1, session)], await server.BoardAsync());
        },

        ["links, pipes and folders in the content folder"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var root = server.ContentRoot;
            var secret = Path.Combine(server.DataFolder, "signing-key");
            // The target of the link has to exist, or a 404 would prove nothing about links.
            await File.WriteAllTextAsync(secret, TestServer.Key);
            await File.WriteAllBytesAsync(Path.Combine(root, "facepaintbundle"), [1, 2, 3]);
            File.CreateSymbolicLink(Path.Combine(root, "key"), secret);
            // A relative target is resolved from the folder that holds the link, so this covers
            // climbing out with ".." besides the absolute path above.
            File.CreateSymbolicLink(Path.Combine(root, "relative-key"), "../../signing-key");
            File.CreateSymbolicLink(Path.Combine(root, "passwd"), "/etc/passwd");
            // Reading this device never reaches an end, so a server that opened it as content
            // would keep sending zeros.
            File.CreateSymbolicLink(Path.Combine(root, "zero"), "/dev/zero");
            File.CreateSymbolicLink(Path.Combine(root, "bundle-again"), Path.Combine(root, "facepaintbundle"));
            Directory.CreateDirectory(Path.Combine(root, "folder"));
            // Opening a pipe for reading blocks until somebody writes to it, so the server must
            // refuse it by its kind, before opening it. The exit code is checked because a pipe
            // that was never created would also give 404.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(root, "pipe")))
            {
                await mkfifo.WaitForExitAsync();
                Assert.Equal(0, mkfifo.ExitCode);
            }

            foreach (var name in new[] { "key", "relative-key", "passwd", "zero", "folder", "pipe" })
                Assert.True(HttpStatusCode.NotFound == (await server.Client.GetAsync("/Android/" + name)).StatusCode, name);
            // A link whose target lies inside the content folder is served, so the rule concerns
            // where a link leads, not links as such.
            Assert.Equal([1, 2, 3], await server.Client.GetByteArrayAsync("/Android/bundle-again"));
            Assert.Equal([1, 2, 3], await server.Client.GetByteArrayAsync("/Android/facepaintbundle"));
        },

        ["a content folder that holds the database or the key"] = async store =>
        {
            var folder = Directory.CreateTempSubdirectory("club-content-").FullName;
            try
            {
                // The content folder is first the data folder itself and then its parent, which
                // holds it one level down. Starting must fail in both cases, because serving
                // either folder would put the database and key within reach of a download.
                foreach (var content in new[] { folder, Path.GetDirectoryName(folder)! })
                {
                    var options = new ClubServerOptions
                    {
                        DataFolder = folder, SigningKey = TestServer.Key, ContentRoot = content,
                        SigningKeyFile = Path.Combine(folder, "signing-key"),
                    };
                    await Assert.ThrowsAsync<ArgumentException>(() => ClubServices.StartAsync(options));
                }
            }
            finally
            {
                // Runs when an assertion fails too, so no temporary folder stays behind.
                Directory.Delete(folder, recursive: true);
            }
        },

        ["a profile grown without end"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ticket = await server.Services.IssueTicketAsync(Email, "Ana", "Ruiz");
            // Numbered keys make overlap controllable: Update("a", 2, 3) yields a0 and a1 with the
            // value "vvv". The same prefix replaces entries, while a new prefix adds them.
            string Update(string prefix, int count, int valueLength) =>
                "{\"Entry\":[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"Key\":\"{prefix}{i}\",\"Value\":\"{new string('v', valueLength)}\",\"Values\":null}}")) + "],\"Operation\":\"UPDATE\"}";
            async Task<HttpStatusCode> Post(string body)
            {
                using var request = TestServer.Raw(ProfilePath, body, ticket);
                return (await server.SendAsync(request)).StatusCode;
            }

            // The profile starts with 3 entries, so this makes 63. The "b" update would make 123
            // and is refused, and repeating "a" stays at 63.
            Assert.Equal(HttpStatusCode.OK, await Post(Update("a", 60, 4)));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Post(Update("b", 60, 4)));
            Assert.Equal(HttpStatusCode.OK, await Post(Update("a", 60, 8)));            // replacing entries adds none
            // Few entries but 48000 characters of values, which moves the test from the number of
            // entries to their size. The "d" update would add as much again.
            Assert.Equal(HttpStatusCode.OK, await Post(Update("c", 12, 4000)));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Post(Update("d", 12, 4000)));
            using var read = new HttpRequestMessage(HttpMethod.Get, ProfilePath);
            read.Headers.Add("X-Varnix-Ticket", ticket);
            var profile = await (await server.SendAsync(read)).Content.ReadAsStringAsync();
            // Splitting on the key marker gives one piece more than there are keys, hence the
            // minus one. The 75 entries are the 3 from the start, 60 of "a" and 12 of "c". With
            // "b0" absent as well, a refused update is seen to leave no part behind, and the eight
            // letters in a59 show that the replacement took effect.
            Assert.Equal(3 + 60 + 12, profile.Split("\"Key\":").Length - 1);
            Assert.DoesNotContain("\"Key\":\"b0\"", profile);
            Assert.Contains("\"Key\":\"a59\",\"Value\":\"vvvvvvvv\"", profile);
        },

        ["a profile of emoji, each one character"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ticket = await server.Services.IssueTicketAsync(Email, "Ana", "Ruiz");
            // U+1F600 is one character but two UTF-16 units and four UTF-8 bytes, so the three
            // ways of measuring differ: 4096 of them have a string Length of 8192. A limit checked
            // with Length would refuse the value that must pass.
            string Emoji(int count) => string.Concat(Enumerable.Repeat("\U0001F600", count));
            async Task<HttpResponseMessage> Post(params (string Key, string Value)[] entries)
            {
                var body = "{\"Entry\":[" + string.Join(",", entries.Select(e => $"{{\"Key\":\"{e.Key}\",\"Value\":\"{e.Value}\",\"Values\":null}}")) + "],\"Operation\":\"UPDATE\"}";
                using var request = TestServer.Raw(ProfilePath, body, ticket);
                return await server.SendAsync(request);
            }

            // A value may hold 4096 characters, an emoji being one of them.
            Assert.Equal(HttpStatusCode.OK, (await Post(("full", Emoji(ProfileEndpoint.MaxValue)))).StatusCode);
            // One value too long is a bad request (400), while a profile grown too large is
            // answered with 413, so the two limits can be told apart.
            Assert.Equal(HttpStatusCode.BadRequest, (await Post(("over", Emoji(ProfileEndpoint.MaxValue + 1)))).StatusCode);
            // Filled to the profile's limit of characters, three values a request.
            var refused = false;
            // A round adds 12000 characters of values on top of the 4096 already stored, and the
            // loop stops at the first refusal. Ten rounds would come to more than 124000, and
            // reaching that without a refusal fails the test.
            for (var i = 0; i < 10 && !refused; i++)
                refused = (await Post(($"a{i}", Emoji(4000)), ($"b{i}", Emoji(4000)), ($"c{i}", Emoji(4000)))).StatusCode == HttpStatusCode.RequestEntityTooLarge;
            Assert.True(refused, "the profile grew past its limit");
            using var read = new HttpRequestMessage(HttpMethod.Get, ProfilePath);
            read.Headers.Add("X-Varnix-Ticket", ticket);
            // Read as bytes, not as a string, because the range below is in bytes. Written as JSON
            // escapes, an emoji would take 12 bytes instead of 4 and push the document well past
            // the upper bound.
            var document = await (await server.SendAsync(read)).Content.ReadAsByteArrayAsync();

            // The read carries each emoji as its four UTF-8 bytes: the document stays near the limit's own size.
            Assert.InRange(document.Length, 4 * 60_000, 4 * ProfileEndpoint.Limits.MaxCharacters + 16_384);
            var entries = System.Text.Json.JsonDocument.Parse(document).RootElement.GetProperty("Entry").EnumerateArray().ToList();
            Assert.Equal(Emoji(ProfileEndpoint.MaxValue), entries.Single(e => e.GetProperty("Key").GetString() == "full").GetProperty("Value").GetString());
            // Counts keys and values in characters, a null value as none. The lower bound requires
            // at least five accepted rounds, since four reach about 52000, so a refusal that came
            // too early fails here.
            Assert.InRange(entries.Sum(e => StorableText.Characters(e.GetProperty("Key").GetString()!) + StorableText.Characters(e.GetProperty("Value").GetString() ?? "")), 60_000, ProfileEndpoint.Limits.MaxCharacters);
        },

        ["a client that sends its headers a byte at a time"] = async store =>
        {
            // A timeout of one second leaves plenty of room before the eight-second deadline of
            // the loop below.
            await using var server = await TestServer.StartAsync(store, headersTimeout: TimeSpan.FromSeconds(1));
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, server.Services.BaseAddress.Port);
            var stream = client.GetStream();
            // A raw socket is used because HttpClient sends its headers complete. The blank line
            // that ends them is missing here, so the server keeps waiting for more.
            await stream.WriteAsync("GET /argame2/scores/leaderboard/fendrixsoccertarget1 HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
            // The server gives up by answering (408) or by closing; either ends this read.
            var reading = stream.ReadAsync(new byte[4096]).AsTask();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(8);
            var closed = false;
            while (!closed && DateTime.UtcNow < deadline)
            {
                try
                {
                    // Lengthens an unfinished header name by one byte about every 200 ms. A
                    // timeout restarted by arriving bytes would never expire, so this checks a
                    // limit on the headers as a whole.
                    await stream.WriteAsync("X"u8.ToArray());
                }
                catch (IOException)
                {
                    // A failed write means the server has already closed the connection. The flag
                    // is still false at this point and is set after the loop.
                    break;
                }
                // WhenAny does not throw when the read fails, and IsCompleted is true for a failed
                // read as well, so an answer, a close and a reset all count as the server giving
                // up.
                await Task.WhenAny(reading, Task.Delay(200));
                closed = reading.IsCompleted;
            }
            // Leaving the loop through the failed write happens before the deadline and counts as
            // closed. Running into the deadline leaves the flag false.
            closed |= DateTime.UtcNow < deadline;
            Assert.True(closed, "the server kept a connection open that never finished its headers");
            await WaitForAsync(() => server.LogLines.Any(line => line.StartsWith("refused by the HTTP server 408")));
        },

        ["failed requests, each logged once with its reason and without the ticket"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            var ts = server.Clock.Now.ToUnixTimeSeconds();
            const string secretTicket = "a-ticket-that-must-not-be-logged";
            // A function and not a message, because HttpClient refuses to send the same
            // HttpRequestMessage twice. Both calls build the same goal with the same second, which
            // is what makes the second one a 409.
            var goal = () => TestServer.Goal("A Ruiz", Email, TestServer.Session("a"), ts, ticket: secretTicket);
            await server.SendAsync(goal());
            using var profile = new HttpRequestMessage(HttpMethod.Get, ProfilePath);
            profile.Headers.Add("X-Varnix-Ticket", secretTicket);

            Assert.Equal(HttpStatusCode.Conflict, (await server.SendAsync(goal())).StatusCode);
            // The signature has the proper length of 128 hex digits, so the refusal is about the
            // body, which has no "user".
            Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(TestServer.Raw($"/argame2/score?ts={ts}&sign={new string('a', 128)}", "{}"))).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, TestServer.Session("a"), ts, key: new string('k', 40)))).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(profile)).StatusCode);
            // %0A decodes to a line feed. The log is expected to show "bad?name", so a request
            // path cannot begin a log line of its own.
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/argame2/scores/leaderboard/bad%0Aname")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/Android/missing")).StatusCode);
            using (var huge = new HttpRequestMessage(HttpMethod.Get, "/argame2/scores/leaderboard/fendrixsoccertarget1"))
            {
                // The oversized ticket begins with the secret one, so the check at the end also
                // covers what the HTTP server logs when it refuses a header itself.
                huge.Headers.TryAddWithoutValidation("X-Varnix-Ticket", secretTicket + new string('t', 20_000));
                Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, (await server.SendAsync(huge)).StatusCode);
            }
            await WaitForAsync(() => server.LogLines.Any(line => line.StartsWith("refused by the HTTP server 431")));
            // Makes the board query fail inside the server to get a 500. It must come last, since
            // reading a board does not work afterwards.
            await server.ExecuteOnStorageAsync("DROP TABLE player_best");
            Assert.Equal(HttpStatusCode.InternalServerError, (await server.Client.GetAsync("/argame2/scores/leaderboard/fendrixsoccertarget1")).StatusCode);

            var lines = server.LogLines.Where(line => line.StartsWith("refused ") || line.StartsWith("failed ")).ToList();
            // One line per failure: 409, 400, two 401, two 404, 431 and 500. The accepted first
            // goal adds none, and a failure logged twice would raise the count.
            Assert.Equal(8, lines.Count);
            Assert.Contains(lines, line => line.Contains("POST /argame2/score 409") && line.Contains("already received"));
            Assert.Contains(lines, line => line.Contains("POST /argame2/score 400") && line.Contains("\"user\""));
            Assert.Contains(lines, line => line.Contains("POST /argame2/score 401") && line.Contains("signature does not match"));
            Assert.Contains(lines, line => line.Contains("GET /profile2/user/segments/USER 401") && line.Contains("ticket"));
            Assert.Contains(lines, line => line.Contains("GET /argame2/scores/leaderboard/bad?name 404") && line.Contains("unknown leaderboard"));
            Assert.Contains(lines, line => line.Contains("GET /Android/missing 404"));
            Assert.Contains(lines, line => line.StartsWith("failed GET /argame2/scores/leaderboard/fendrixsoccertarget1 500") && line.Contains("player_best"));
            // Searches the whole log, not just the refusals, so lines about accepted requests are
            // held to the same rule.
            Assert.All(server.LogLines, line => Assert.DoesNotContain(secretTicket, line));
            Assert.All(server.LogLines, line => Assert.DoesNotContain(TestServer.Key, line));
        },

        ["other local users reading the data folder"] = async store =>
        {
            if (OperatingSystem.IsWindows()) return;
            await using var server = await TestServer.StartAsync(store);
            // Makes the server write to its storage before the modes are read, while it is still
            // running and holds the database open.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(TestServer.Goal("A Ruiz", Email, TestServer.Session("a")))).StatusCode);

            // Compared for equality, so a single permission for the group or for others fails: 700
            // for the folder and 600 for the SQLite files, which the other stores do not have.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataFolder));
            if (store == "sqlite")
                foreach (var file in new[] { "club.db", "club.db-wal", "club.db-shm" })
                    Assert.True((UnixFileMode.UserRead | UnixFileMode.UserWrite) == File.GetUnixFileMode(Path.Combine(server.DataFolder, file)), file);
        },

        ["an old or revoked ticket"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            async Task<HttpStatusCode> Read(string ticket)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, ProfilePath);
                request.Headers.Add("X-Varnix-Ticket", ticket);
                return (await server.SendAsync(request)).StatusCode;
            }
            // Times of this ticket: it is read at 30 days less one second and accepted, then two
            // seconds later at 30 days plus one second and refused. The fresh ticket is two
            // seconds old by then, so the refusal depends on age and not on the moved clock.
            var old = await server.Services.IssueTicketAsync(Email, "Ana", "Ruiz");
            server.Clock.Now += TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1);
            var fresh = await server.Services.IssueTicketAsync(Email, "Ana", "Ruiz");
            var revoked = await server.Services.IssueTicketAsync(Email, "Ana", "Ruiz");
            Assert.Equal(HttpStatusCode.OK, await Read(old));

            server.Clock.Now += TimeSpan.FromSeconds(2);
            // Revokes through the options, not through the running server, which must still refuse
            // the ticket at its next read. The second call returns false because nothing is left
            // to revoke.
            Assert.True(await ClubServices.RevokeTicketWithoutServerAsync(server.Options, revoked));
            Assert.False(await ClubServices.RevokeTicketWithoutServerAsync(server.Options, revoked));

            Assert.Equal(HttpStatusCode.Unauthorized, await Read(old));
            Assert.Equal(HttpStatusCode.Unauthorized, await Read(revoked));
            Assert.Equal(HttpStatusCode.OK, await Read(fresh));
        },

        ["sign-in details no sign-on service would take"] = async store =>
        {
            await using var server = await TestServer.StartAsync(store);
            // In order: everything empty, a blank first name, no at sign, nothing after the at
            // sign, an address that is too long, a first name that is too long, and a NUL
            // character in the last name.
            var cases = new[] { ("", "", ""), ("ana@club.example", " ", "Ruiz"), ("no-at-sign", "Ana", "Ruiz"), ("ana@", "Ana", "Ruiz"),
                (new string('a', 5000) + "@club.example", "Ana", "Ruiz"), ("ana@club.example", new string('A', 200), "Ruiz"), ("ana@club.example", "Ana", "Ru\0iz") };
            foreach (var (email, first, last) in cases)
            {
                // Tickets can be issued through a running server or without one, and both ways
                // must apply the same checks. ThrowsAsync wants exactly ArgumentException, so a
                // derived type would fail.
                await Assert.ThrowsAsync<ArgumentException>(() => server.Services.IssueTicketAsync(email, first, last));
                await Assert.ThrowsAsync<ArgumentException>(() => ClubServices.IssueTicketWithoutServerAsync(server.Options, email, first, last));
            }
            // An empty last name is allowed, unlike a blank first name.
            Assert.NotEmpty(await server.Services.IssueTicketAsync("ana@club.example", "Ana", ""));
        },
    };

    /// <summary>
    /// Polls for up to about five seconds (100 waits of 50 ms), because a log line may be written
    /// after the client has its answer. The condition runs many times and once more in the
    /// assertion, so it must not change anything.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (var i = 0; i < 100 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }

    /// <summary>
    /// Hands out names instead of the functions, so a test shows up under its store and its
    /// description. A new entry in the dictionary is picked up for every store without further
    /// changes.
    /// </summary>
    public static TheoryData<string, string> Attacks()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in TestServer.Stores())
            foreach (var name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    /// <summary>
    /// Returns the scenario's task so that xunit awaits it and sees its failures; an unawaited task
    /// would let the test pass early.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public Task Each_attack_is_refused_and_leaves_the_services_sound(string store, string attack) => Cases[attack](store);
}
