using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace ClubServer.Tests;

/// <summary>A real club server on 127.0.0.1 over a fresh SQLite file or a fresh PostgreSQL schema, and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "Kx7pQ2mZr9Lw4Nc8Vb3Ty6Hd1Fg5Js0AeUoPiWqR";

    private readonly string _folder;
    private readonly string _store;
    private readonly string? _schema;

    private readonly TimeSpan? _headersTimeout;

    private TestServer(string folder, string store, string? schema, ManualClock clock, TimeSpan? headersTimeout)
    {
        _folder = folder;
        _store = store;
        _schema = schema;
        _headersTimeout = headersTimeout;
        Clock = clock;
    }

    public ClubServices Services { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public ManualClock Clock { get; }
    public string Store => _store;
    public string DataFolder => _folder;
    public string ContentRoot => Path.Combine(_folder, "content", "Android");

    /// <summary>The options the server runs with: the same storage, for a second process or a command-line tool.</summary>
    public ClubServerOptions Options => OptionsFor(_store, _folder, _schema, Clock, _headersTimeout, line => { lock (_log) _log.Add(line); });

    /// <summary>What the services logged so far.</summary>
    public List<string> LogLines
    {
        get { lock (_log) return [.. _log]; }
    }

    private readonly List<string> _log = [];

    /// <summary>Store kinds the tests run against: SQLite always; PostgreSQL when the test run started one, and always under CI.</summary>
    public static TheoryData<string> Stores()
    {
        var stores = new TheoryData<string> { "sqlite" };
        if (PostgresConnectionString is not null || Environment.GetEnvironmentVariable("CI") == "true") stores.Add("postgres");
        return stores;
    }

    private static string? PostgresConnectionString => Environment.GetEnvironmentVariable("CLUB_TEST_POSTGRES");

    public static async Task<TestServer> StartAsync(string store, TimeSpan? headersTimeout = null)
    {
        var folder = Directory.CreateTempSubdirectory("club-server-test-").FullName;
        var schema = store == "postgres" ? "t_" + Guid.NewGuid().ToString("N") : null;
        var server = new TestServer(folder, store, schema, new ManualClock(DateTimeOffset.UtcNow), headersTimeout);
        server.Services = await ClubServices.StartAsync(server.Options);
        server.Client = new HttpClient { BaseAddress = server.Services.BaseAddress };
        return server;
    }

    /// <summary>Stops the server and starts a new one over the same storage, as after a crash or a deployment.</summary>
    public async Task RestartAsync()
    {
        Client.Dispose();
        await Services.DisposeAsync();
        Services = await ClubServices.StartAsync(Options);
        Client = new HttpClient { BaseAddress = Services.BaseAddress };
    }

    private static ClubServerOptions OptionsFor(string store, string folder, string? schema, ManualClock clock, TimeSpan? headersTimeout, Action<string> log) => new()
    {
        DataFolder = folder,
        SigningKey = Key,
        Clock = clock,
        Log = log,
        RequestHeadersTimeout = headersTimeout ?? TimeSpan.FromSeconds(10),
        PostgresConnectionString = store == "postgres"
            ? PostgresConnectionString ?? throw new InvalidOperationException("CI=true but CLUB_TEST_POSTGRES is not set: scripts/postgres.sh did not start PostgreSQL")
            : null,
        PostgresSchema = schema ?? "club",
    };

    /// <summary>The game's kind of session id (a UUID), the same for the same label.</summary>
    public static string Session(string label) => new Guid(SHA256.HashData(Encoding.UTF8.GetBytes(label))[..16]).ToString();

    /// <summary>A goal signed the way the game signs it: SHA-512 over name, e-mail, session, score, target, key and timestamp.</summary>
    public static HttpRequestMessage Goal(string userName, string email, string sessionId, long? timestamp = null, string key = Key,
        string score = "1", string target = "FendrixSoccerTarget1", string? ticket = "", string? signedEmail = null)
    {
        var ts = (timestamp ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ToString();
        var sign = Sign(userName + (signedEmail ?? email) + sessionId + score + target + key + ts);
        var body = JsonSerializer.Serialize(new { user = new { userName, userEmail = email, sessionId, score = new { score, targetName = target, valid = 1 } } });
        return Raw($"/argame2/score?ts={ts}&sign={sign}", body, ticket);
    }

    public static string Sign(string input) => Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes(input)));

    public static HttpRequestMessage Raw(string pathAndQuery, string body, string? ticket = "", string contentType = "application/json")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, pathAndQuery) { Content = new StringContent(body, Encoding.UTF8) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Varnix-Ticket", ticket);
        return request;
    }

    /// <summary>Runs SQL straight on the server's storage, behind its back (to damage it, or to look at it).</summary>
    public async Task ExecuteOnStorageAsync(string sql)
    {
        if (_schema is null)
        {
            await using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Options.ResolvedSqlitePath}");
            await sqlite.OpenAsync();
            await using var command = new Microsoft.Data.Sqlite.SqliteCommand(sql, sqlite);
            await command.ExecuteNonQueryAsync();
            return;
        }
        await using var connection = new NpgsqlConnection(PostgresConnectionString);
        await connection.OpenAsync();
        await using var postgres = new NpgsqlCommand($"SET search_path TO {_schema}; {sql}", connection);
        await postgres.ExecuteNonQueryAsync();
    }

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request) => await Client.SendAsync(request);

    /// <summary>(userName, score) of the board's rows, in order.</summary>
    public async Task<List<(string Name, int Score, string Session)>> BoardAsync(bool monthly = false)
    {
        var document = await Client.GetFromJsonAsync<JsonElement>("/argame2/scores/leaderboard/fendrixsoccertarget1" + (monthly ? "_monthly" : ""));
        var scores = document.GetProperty("scores");
        if (scores.GetArrayLength() == 0) return [];
        return scores[0].GetProperty("users").EnumerateArray()
            .Select(user => (user.GetProperty("userName").GetString()!, user.GetProperty("score").GetProperty("score").GetInt32(), user.GetProperty("sessionId").GetString()!))
            .ToList();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Services.DisposeAsync();
        if (_schema is not null)
        {
            await using var connection = new NpgsqlConnection(PostgresConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
