/*
 * Measures the score service from the client's side and from inside. Given a server address, it
 * posts to that server or writes signed goals to a file, then ends. Otherwise it starts a service
 * in this process on a temporary folder or a PostgreSQL schema of its own, and the chosen mode
 * loads it over HTTP, through its store, through a ticket book or from a headless game. Client and
 * service must share one signing key, so both settings are built from the same value. The service
 * is disposed before its schema and folder are removed.
 */
using System.Diagnostics;
using System.Net;
using ClubModule.Online;
using ClubServer;
using ClubServer.Bench;
using ClubServer.Scores;

// usage: ClubServer.Bench posts|board|store|tickets|burst [--store sqlite|postgres] [--seconds N] [--concurrency N] [--goals N] [--signed-in]
// posts: every goal is acknowledged only once it is synced to disk; under SQLite the write-ahead log's size is
// sampled throughout, to show it stays bounded. --signed-in gives every player a ticket of this service.
// PostgreSQL comes from CLUB_TEST_POSTGRES (scripts/postgres.sh starts one).
// posts|sign --server URL --key-file FILE [--goals N --out FILE]: the client against an App server of its own, or the
// signed goals written out for wrk (bench/club-posts.lua; bench/club-server-speed.sh runs both).
var mode = args.FirstOrDefault() ?? "posts";
// Takes the word after the first occurrence of the name: with "--goals 500", Option("--goals",
// "9") gives "500". A name that is absent, or is the last word, gives the fallback.
string Option(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;

// Against a server of its own (App server): posts from this client, or signed requests written out for another client.
if (Option("--server", "") is { Length: > 0 } serverUrl)
{
    // Trimmed because a newline at the end of the key file would otherwise become part of the key
    // and change every signature.
    var serverSettings = OnlineSettings.OneHost(File.ReadAllText(Option("--key-file", "signing-key")).Trim(), new Uri(serverUrl));
    if (mode == "sign")
    {
        WriteSigned(serverSettings, int.Parse(Option("--goals", "200000")), Option("--out", "goals.tsv"));
        return 0;
    }
    Console.WriteLine($"posts to {serverUrl}, {Environment.ProcessorCount} cores");
    // No services object exists here, so tickets cannot be issued and there is no local log to
    // sample: hence false and the two nulls.
    await Posts(null, serverSettings, int.Parse(Option("--seconds", "10")), int.Parse(Option("--concurrency", "32")), false, null);
    return 0;
}
var store = Option("--store", "sqlite");
var folder = Directory.CreateTempSubdirectory("club-bench-").FullName;
// A fresh name for each run, so the drop at the end removes only what this run created. It holds
// just lower-case hex digits and an underscore, which lets the SQL below use it unquoted.
var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
var key = SigningKey.Generate();
// A null connection string means SQLite to the rest of this program: it decides whether a log file
// is sampled and whether a schema is dropped. Any store name but "postgres" leads there.
var options = new ClubServerOptions
{
    DataFolder = folder,
    SigningKey = key,
    PostgresConnectionString = store == "postgres" ? Environment.GetEnvironmentVariable("CLUB_TEST_POSTGRES") ?? throw new InvalidOperationException("set CLUB_TEST_POSTGRES") : null,
    PostgresSchema = schema,
};

// The braces matter: the service is shut down at their end, before the clean-up below takes away
// the storage it works on.
await using (var services = await ClubServices.StartAsync(options))
{
    var settings = OnlineSettings.OneHost(key, services.BaseAddress);
    Console.WriteLine($"{mode} on {store}, {Environment.ProcessorCount} cores");
    switch (mode)
    {
        case "posts":
            await Posts(services, settings, int.Parse(Option("--seconds", "10")), int.Parse(Option("--concurrency", "32")), args.Contains("--signed-in"),
                options.PostgresConnectionString is null ? options.ResolvedSqlitePath + "-wal" : null);
            break;
        case "board":
            await Board(services, settings, int.Parse(Option("--goals", "1000000")));
            break;
        case "store":
            await StoreOnly(services);
            break;
        case "tickets":
            await TicketLookups(services, options);
            break;
        case "burst":
            Burst(settings, folder);
            break;
        default:
            Console.Error.WriteLine("modes: posts, board, store, tickets, burst");
            return 2;
    }
}
// The service is already gone, so the drop opens a connection of its own. CASCADE takes the tables
// inside the schema along.
if (options.PostgresConnectionString is { } pg)
{
    await using var connection = new Npgsql.NpgsqlConnection(pg);
    await connection.OpenAsync();
    await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
    await drop.ExecuteNonQueryAsync();
}
// Pooled connections keep the database file open after they are closed in code; they have to be
// released before the folder can be deleted on every platform.
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(folder, true);
return 0;

// Signed goals from many players at once, each answered only after it is committed.
static async Task Posts(ClubServices? services, OnlineSettings settings, int seconds, int concurrency, bool signedIn, string? logFile)
{
    // One ticket per worker, issued before any timing starts. An empty string stands for a player
    // who is not signed in.
    var tickets = new string[concurrency];
    for (var w = 0; w < concurrency; w++)
        tickets[w] = signedIn ? await services!.IssueTicketAsync($"w{w}@bench.example", "Player", $"W{w}") : "";
    // As many connections as workers, so no request queues in the client for a connection, and
    // none is replaced for its age during the run.
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
    // Sends one post at a time and starts the next only after the answer, so the rate follows from
    // the latency: 32 workers at 4 ms each come to about 8000 posts per second.
    async Task<int> Worker(int worker, TimeSpan duration, Latencies latencies)
    {
        var clock = Stopwatch.StartNew();
        var sent = 0;
        // Collected locally and merged once at the end, so the workers do not contend for the
        // shared latencies after each post.
        var samples = new List<double>();
        while (clock.Elapsed < duration)
        {
            var player = new PlayerIdentity("Player", $"W{worker}", $"w{worker}@bench.example", Guid.NewGuid().ToString(), tickets[worker]);
            var request = ScoreRequestBuilder.Build(player, 1, settings, DateTimeOffset.UtcNow.ToUnixTimeSeconds())!;
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Url) { Content = new ByteArrayContent(request.BodyBytes) };
            message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            message.Headers.TryAddWithoutValidation("X-Varnix-Ticket", request.Ticket);
            // Building and signing stay outside the latency sample, though they do take time from
            // the overall rate. SendAsync returns once the whole answer is read, so the sample
            // covers the body too.
            var started = Stopwatch.GetTimestamp();
            using var response = await client.SendAsync(message);
            samples.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"post refused: {(int)response.StatusCode}");
            sent++;
        }
        latencies.AddRange(samples);
        return sent;
    }

    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Worker(w, TimeSpan.FromSeconds(2), new Latencies())));   // warm-up
    var latencies = new Latencies();
    using var sampling = new CancellationTokenSource();
    // Started after the warm-up, so the peak belongs to the measured posts alone.
    var logSizes = logFile is null ? Task.FromResult((0L, 0L)) : Task.Run(() => SampleSize(logFile, sampling.Token));
    var wall = Stopwatch.StartNew();
    // Task.Run lets the workers build and sign their first requests in parallel; called directly,
    // each would run on this thread up to its first wait.
    var counts = await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(() => Worker(w, TimeSpan.FromSeconds(seconds), latencies))));
    // Read after the last worker returns. Posts in flight at the deadline still count, so the rate
    // divides by the real time and not by the seconds asked for.
    var elapsed = wall.Elapsed.TotalSeconds;
    // Must come before logSizes is awaited, since the sampler loops until it is cancelled.
    sampling.Cancel();
    Console.WriteLine($"signed posts{(signedIn ? " with tickets" : "")}: {counts.Sum() / elapsed:0} per second over {elapsed:0.0} s with {concurrency} connections, each synced to disk before its answer; {latencies.Summary()}");
    if (logFile is not null)
    {
        var (peak, last) = await logSizes;
        // The first limit printed is half of MaxLogBytes, the second the whole: a limit of 64 MiB
        // would print as 32 and 64.
        Console.WriteLine($"write-ahead log: largest {peak / 1048576.0:0.0} MB while posting (sampled every 20 ms), {last / 1048576.0:0.0} MB at the end; it is started again past {ClubServer.Storage.SqliteClubStore.MaxLogBytes / 2097152} MB and its file cut back to {ClubServer.Storage.SqliteClubStore.MaxLogBytes / 1048576} MB");
    }
}

// Signed goals of new sessions, one a line: the path and query, a tab, the body (what bench/club-posts.lua sends).
static void WriteSigned(OnlineSettings settings, int goals, string file)
{
    // Read once, so all lines are signed for the same moment, however long the writing takes.
    var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    using var output = new StreamWriter(file);
    for (var i = 0; i < goals; i++)
    {
        // 64 players take turns: goal 64 belongs to W0 again, but in a new session.
        var player = new PlayerIdentity("Player", $"W{i % 64}", $"w{i % 64}@bench.example", Guid.NewGuid().ToString(), "");
        var request = ScoreRequestBuilder.Build(player, 1, settings, now)!;
        output.Write(new Uri(request.Url).PathAndQuery);
        output.Write('\t');
        output.WriteLine(request.Body);
    }
}

// Polls the file's length until cancelled; a file that does not exist counts as 0. Last is the
// latest sample, so it can be some 20 ms older than the cancellation.
static async Task<(long Peak, long Last)> SampleSize(string file, CancellationToken stop)
{
    long peak = 0, last = 0;
    while (!stop.IsCancellationRequested)
    {
        // A new FileInfo each round, because one instance keeps the length it first read.
        last = new FileInfo(file) is { Exists: true } info ? info.Length : 0;
        peak = Math.Max(peak, last);
        // Cancellation only cuts the wait short: it is swallowed so that the sizes are returned
        // instead of an exception.
        try
        {
            await Task.Delay(20, stop);
        }
        catch (OperationCanceledException)
        {
        }
    }
    return (peak, last);
}

// Board requests once the store holds many goals of many players.
static async Task Board(ClubServices services, OnlineSettings settings, int goals)
{
    // A fixed seed gives the same sequence of players and sessions in each run.
    var random = new Random(7);
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    var fill = Stopwatch.StartNew();
    const int players = 50_000;
    // The inner loop advances done, so the last batch is simply shorter: 12,000 goals go in as
    // 5000, 5000 and 2000.
    for (var done = 0; done < goals;)
    {
        var batch = new List<GoalRecord>(5000);
        for (var i = 0; i < 5000 && done < goals; i++, done++)
        {
            var player = random.Next(players);
            var session = $"{player}-{random.Next(8)}";
            // The counter after the random hex keeps the signatures distinct. The first value
            // steps back one second per goal, so a million goals reach about 11.6 days into the
            // past, while the last climbs by a millisecond each and ends just before now.
            batch.Add(new GoalRecord(now / 1000 - done, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + done, $"P Player{player}",
                $"p{player}@bench.example", session, 1, "FendrixSoccerTarget1", now - (goals - done)));
        }
        await services.Store.AddGoalsAsync(batch);
    }
    Console.WriteLine($"stored {await services.Store.CountGoalsAsync()} goals of {players} players in {fill.Elapsed.TotalSeconds:0} s");

    using var client = new HttpClient();
    foreach (var url in new[] { settings.AllTimeBoardUrl, settings.MonthlyBoardUrl })
    {
        // Untimed requests first, so the figures leave out the first connection and cold code.
        for (var i = 0; i < 200; i++) await client.GetStringAsync(url);
        var latencies = new Latencies();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var started = Stopwatch.GetTimestamp();
                var text = await client.GetStringAsync(url);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // Stops the run if a board comes back nearly empty, as its timing would say
                // nothing about a full store.
                if (text.Length < 1000) throw new InvalidOperationException("the board is unexpectedly small");
            }
        })));
        Console.WriteLine($"board {url[(url.LastIndexOf('/') + 1)..]}: {latencies.Count / wall.Elapsed.TotalSeconds:0} per second from 4 clients; {latencies.Summary()}");
    }
}

// The store alone: batches of 32 goals, as the writer commits them under load.
static async Task StoreOnly(ClubServices services)
{
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    var clock = Stopwatch.StartNew();
    var stored = 0;
    var batches = new Latencies();
    while (clock.Elapsed < TimeSpan.FromSeconds(5))
    {
        const int size = 32;
        // Counting on from stored keeps signatures distinct across batches: the second holds
        // sig-32 to sig-63. Players repeat after 1000 goals and sessions after 3000, so each
        // session stays with one player. ToList builds the records before the timer starts.
        var batch = Enumerable.Range(0, size).Select(i => new GoalRecord(now / 1000, $"sig-{stored + i}", "P Player", $"p{(stored + i) % 1000}@bench.example",
            $"s{(stored + i) % 3000}", 1, "FendrixSoccerTarget1", now)).ToList();
        var started = Stopwatch.GetTimestamp();
        await services.Store.AddGoalsAsync(batch);
        batches.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        stored += size;
    }
    Console.WriteLine($"store alone: {stored / clock.Elapsed.TotalSeconds:0} goals per second in batches of 32; batch {batches.Summary()}");
}

// Ticket lookups alone, from many requests at once, as every post of a signed-in player makes one.
static async Task TicketLookups(ClubServices services, ClubServerOptions options)
{
    var ticket = await services.IssueTicketAsync("t@bench.example", "T", "Player");
    // A book of its own over the service's store, called directly, so no HTTP is in the figure.
    var book = new ClubServer.Profiles.TicketBook(services.Store, TimeProvider.System, options.TicketLifetime);
    var clock = Stopwatch.StartNew();
    var counts = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
    {
        var done = 0;
        // All tasks read the one clock, so they stop together whenever each of them began.
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (await book.FindAsync(ticket) is null) throw new InvalidOperationException("ticket not found");
            done++;
        }
        return done;
    })));
    Console.WriteLine($"ticket lookups: {counts.Sum() / clock.Elapsed.TotalSeconds:0} per second from 64 tasks");
}

// A burst of goal posts started inside one frame of a headless game, then the frames while they complete.
static void Burst(OnlineSettings settings, string folder)
{
    using var game = new Game(new HeadlessPlatform(), new GameOptions { DataFolder = Path.Combine(folder, "game"), LogToConsole = false, LogToFile = false });
    game.AddSystem(new OnlineServices(settings));
    var owner = new SceneObject(game, "poster").AddBehaviour<BurstOwner>();
    // The first round only warms up; the second is the one printed.
    for (var round = 0; round < 2; round++)
    {
        var requests = new List<Engine.Networking.WebRequest>();
        var frameTimes = new Latencies();
        var postTimes = new Latencies();
        // Runs from before the first post until after RunFrame, so the burst frame includes all
        // 200 calls.
        var frame = Stopwatch.StartNew();
        for (var i = 0; i < 200; i++)
        {
            var started = Stopwatch.GetTimestamp();
            requests.Add(ScorePoster.PostDataToServer(owner, new PlayerIdentity("Burst", $"P{i}", $"b{i}@bench.example", Guid.NewGuid().ToString(), ""), 1)!);
            postTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        game.RunFrame();
        var burstFrame = frame.Elapsed.TotalMilliseconds;
        // Waits for the routines as well as the requests, so nothing of the first round runs on
        // into the second.
        while (requests.Any(r => !r.IsDone) || game.RoutineCount > 0)
        {
            var started = Stopwatch.GetTimestamp();
            game.RunFrame();
            frameTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Outside the sample: it gives the requests time to complete without a busy loop.
            Thread.Sleep(1);
        }
        if (round == 1)
        {
            Console.WriteLine($"burst of 200 posts: one PostDataToServer call {postTimes.Summary()}");
            Console.WriteLine($"  the frame that started all 200: {burstFrame:0.00} ms; the {frameTimes.Count} frames while they completed: {frameTimes.Summary()}");
            Console.WriteLine($"  failed: {requests.Count(r => r.Error.Length > 0)}");
        }
    }
}

/// <summary>
/// Adds nothing of its own: the posts need a behaviour as their owner, and this one puts no work
/// into the frames.
/// </summary>
sealed class BurstOwner : Behaviour;
