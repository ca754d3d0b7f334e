namespace ClubServer;

/// <summary>Everything the club's services need to run: where they listen, where they keep their data and the shared signing key.</summary>
public sealed class ClubServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Folder for the SQLite database and the default content folder.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>SQLite database file; defaults to club.db in the data folder. Ignored when a PostgreSQL connection string is set.</summary>
    public string? SqlitePath { get; init; }

    /// <summary>When set, goals, tickets and profiles are kept in PostgreSQL instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>PostgreSQL schema that holds the tables, so several installations can share one database.</summary>
    public string PostgresSchema { get; init; } = "club";

    /// <summary>The score-signing key shared with the module: 40 ASCII letters or digits.</summary>
    public required string SigningKey { get; init; }

    /// <summary>Folder served under "/Android/"; defaults to content/Android in the data folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The file the signing key was read from, if any: it must not lie in the served content folder.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>How long a client may take to send a request's headers before the connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a kept-alive connection may sit idle between requests.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The most connections held open at once; by default half the descriptors the process may open, past a reserve.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>The most connections one client address may hold open; by default a quarter of <see cref="MaxConnections"/>.</summary>
    public int? MaxConnectionsPerAddress { get; init; }

    /// <summary>How long stopping waits for requests in progress to end.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How far a submission's timestamp may be from the server's clock.</summary>
    public TimeSpan TimestampTolerance { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long to wait, trying again, for a PostgreSQL server that cannot be reached at start.</summary>
    public TimeSpan DatabaseWait { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a sign-on ticket is honoured after it was issued.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromDays(30);

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per notable event (start, storage errors, every answer of 400 or more); never the key or a ticket.</summary>
    public Action<string>? Log { get; init; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ClubModule", "server");

    internal string ResolvedContentRoot => ContentRoot ?? Path.Combine(DataFolder, "content", ContentKit.ContentFolder.PlatformFolder);

    internal string ResolvedSqlitePath => SqlitePath ?? Path.Combine(DataFolder, "club.db");
}
