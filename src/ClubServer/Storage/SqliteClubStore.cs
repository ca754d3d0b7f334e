using ClubServer.Boards;
using ClubServer.Profiles;
using ClubServer.Scores;
using Microsoft.Data.Sqlite;

namespace ClubServer.Storage;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode; goals go through one long-lived writer connection.
/// Every commit is synced to disk before it is acknowledged (each batch of goals costs one sync); the log is copied
/// back beside the writer and kept near <see cref="MaxLogBytes"/> (<see cref="SqliteLogCheckpointer"/>). Other writes
/// (tickets, profiles) take their turn with the goal batches instead of waiting for a gap between them.
/// </summary>
internal sealed class SqliteClubStore : IClubStore
{
    /// <summary>
    /// The trigger fires only for goals really inserted, so a duplicate skipped by ON CONFLICT adds
    /// no points. Each goal counts in two periods: target "Gold" received at 86400000 ms goes to
    /// "all/gold" and "1970-01/gold", with the month taken in UTC, and ReadBoardAsync has to be
    /// asked with exactly these strings. A best game is replaced only by a higher total, so a tie
    /// keeps the earlier one. IF NOT EXISTS leaves an existing trigger as it is, so editing its
    /// text does not change a database already made.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS goals (
            id INTEGER PRIMARY KEY AUTOINCREMENT, ts INTEGER NOT NULL, sign TEXT NOT NULL, user_name TEXT NOT NULL,
            user_email TEXT NOT NULL, session_id TEXT NOT NULL, points INTEGER NOT NULL, target_name TEXT NOT NULL,
            received_at INTEGER NOT NULL, UNIQUE (ts, sign));
        CREATE TABLE IF NOT EXISTS session_totals (
            period TEXT NOT NULL, user_email TEXT NOT NULL, session_id TEXT NOT NULL, points INTEGER NOT NULL,
            started_at INTEGER NOT NULL, PRIMARY KEY (period, user_email, session_id));
        CREATE TABLE IF NOT EXISTS player_best (
            period TEXT NOT NULL, user_email TEXT NOT NULL, user_name TEXT NOT NULL, session_id TEXT NOT NULL,
            target_name TEXT NOT NULL, points INTEGER NOT NULL, started_at INTEGER NOT NULL, reached_at INTEGER NOT NULL,
            reached_goal INTEGER NOT NULL, PRIMARY KEY (period, user_email));
        CREATE INDEX IF NOT EXISTS player_best_rank ON player_best (period, points DESC, reached_goal);
        CREATE TRIGGER IF NOT EXISTS goal_counts AFTER INSERT ON goals
        BEGIN
            INSERT INTO session_totals (period, user_email, session_id, points, started_at)
            VALUES ('all/' || lower(new.target_name), new.user_email, new.session_id, new.points, new.received_at),
                   (strftime('%Y-%m', new.received_at / 1000, 'unixepoch') || '/' || lower(new.target_name), new.user_email, new.session_id, new.points, new.received_at)
            ON CONFLICT (period, user_email, session_id) DO UPDATE SET points = points + excluded.points;
            INSERT INTO player_best (period, user_email, user_name, session_id, target_name, points, started_at, reached_at, reached_goal)
            SELECT period, user_email, new.user_name, session_id, new.target_name, points, started_at, new.received_at, new.id FROM session_totals
            WHERE user_email = new.user_email AND session_id = new.session_id
              AND period IN ('all/' || lower(new.target_name), strftime('%Y-%m', new.received_at / 1000, 'unixepoch') || '/' || lower(new.target_name))
            ON CONFLICT (period, user_email) DO UPDATE SET user_name = excluded.user_name, session_id = excluded.session_id,
                target_name = excluded.target_name, points = excluded.points, started_at = excluded.started_at,
                reached_at = excluded.reached_at, reached_goal = excluded.reached_goal
            WHERE excluded.points > player_best.points;
        END;
        CREATE TABLE IF NOT EXISTS users (
            user_id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, first_name TEXT NOT NULL, last_name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS tickets (ticket_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users (user_id), issued_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS profile_entries (
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT,
            has_values INTEGER NOT NULL, values_value TEXT, UNIQUE (user_id, key));
        """;

    /// <summary>
    /// The bound of the write-ahead log file: the log is started again from its beginning past half of it. Each start
    /// holds the writer for a moment, so the bound sets how often that happens under a flood of goals (a few times a second).
    /// </summary>
    public const long MaxLogBytes = 256L << 20;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writerLock = new(1, 1);
    private readonly SqliteCommand _insertGoal;
    private readonly SqliteLogLength _logLength;
    private readonly SqliteLogCheckpointer _checkpointer;

    public SqliteClubStore(string path)
    {
        OwnerOnly.Folder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // SQLite gives the log and the shared-memory file the database file's permissions.
        OwnerOnly.Files(createFirst: true, path, path + "-wal", path + "-shm");
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        _writer = Open();
        // The goal tables grow with every session; a larger page cache keeps their upper levels off the disk.
        Execute(_writer, "PRAGMA journal_mode=WAL; PRAGMA cache_size=-65536;");
        Execute(_writer, Schema);
        _logLength = new SqliteLogLength(_writer);
        _checkpointer = new SqliteLogCheckpointer(Open, _writerLock, _logLength, MaxLogBytes, path + "-wal",
            limit => Execute(_writer, $"PRAGMA journal_size_limit={limit};"));
        _insertGoal = Prepare("""
            INSERT INTO goals (ts, sign, user_name, user_email, session_id, points, target_name, received_at)
            VALUES ($ts, $sign, $name, $email, $session, $points, $target, $now) ON CONFLICT (ts, sign) DO NOTHING RETURNING id
            """, "$ts", "$sign", "$name", "$email", "$session", "$points", "$target", "$now");
    }

    /// <summary>
    /// SQLite lets one connection write at a time and the batches share one writer, so further
    /// calls would only wait for the lock.
    /// </summary>
    public int ConcurrentWriters => 1;

    // A local file: retrying goal by goal is cheap, and finds the one a constraint refuses.
    public bool IsOutage(Exception error) => false;

    public async Task<bool[]> AddGoalsAsync(IReadOnlyList<GoalRecord> goals)
    {
        await _writerLock.WaitAsync();
        try
        {
            using var transaction = _writer.BeginTransaction();
            var stored = new bool[goals.Count];
            for (var i = 0; i < goals.Count; i++) stored[i] = AddGoal(goals[i], transaction);
            transaction.Commit();
            return stored;
        }
        finally
        {
            _writerLock.Release();
        }
    }

    // The trigger goal_counts keeps the session totals and each player's best game up to date in the same transaction.
    private bool AddGoal(GoalRecord goal, SqliteTransaction transaction) =>
        Run(_insertGoal, transaction, goal.Timestamp, goal.Signature, goal.UserName, goal.UserEmail, goal.SessionId, goal.Points, goal.TargetName, goal.ReceivedAtMs)
            .ExecuteScalar() is not null;

    /// <summary>
    /// Uses its own connection: in WAL mode a reader sees the last committed state and does not
    /// hold up the writer. The method is not async, so a database error is thrown by the call
    /// itself and not through the task.
    /// </summary>
    public Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string period, int limit)
    {
        using var connection = Open();
        using var command = Command(connection, """
            SELECT user_name, session_id, target_name, points, started_at, reached_at FROM player_best
            WHERE period = $period ORDER BY points DESC, reached_goal LIMIT $limit
            """, ("$period", period), ("$limit", limit));
        using var reader = command.ExecuteReader();
        var rows = new List<BoardRow>();
        while (reader.Read())
            rows.Add(new BoardRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        return Task.FromResult<IReadOnlyList<BoardRow>>(rows);
    }

    public Task<long> CountGoalsAsync()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT count(*) FROM goals");
        return Task.FromResult((long)command.ExecuteScalar()!);
    }

    public Task<TicketUser> SaveTicketAsync(string ticketHash, string email, string firstName, string lastName, long issuedAtMs) => InTurnAsync(() =>
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        using var find = Command(connection, "SELECT user_id FROM users WHERE email = $email", ("$email", email));
        var userId = find.ExecuteScalar() as string ?? Guid.NewGuid().ToString("N");
        Command(connection, """
            INSERT INTO users (user_id, email, first_name, last_name) VALUES ($id, $email, $first, $last)
            ON CONFLICT (user_id) DO UPDATE SET first_name = excluded.first_name, last_name = excluded.last_name
            """, ("$id", userId), ("$email", email), ("$first", firstName), ("$last", lastName)).ExecuteNonQuery();
        Command(connection, "INSERT INTO tickets (ticket_hash, user_id, issued_at) VALUES ($hash, $id, $now)",
            ("$hash", ticketHash), ("$id", userId), ("$now", issuedAtMs)).ExecuteNonQuery();
        WriteEntries(connection, userId, ProfileIdentity.Entries(email, firstName, lastName));
        transaction.Commit();
        return new TicketUser(userId, email, firstName, lastName);
    });

    /// <summary>
    /// The age test is part of the query, so a ticket that is too old gives the same null as an
    /// unknown one. A ticket issued exactly at the limit still counts.
    /// </summary>
    public Task<TicketUser?> FindTicketAsync(string ticketHash, long issuedNotBeforeMs)
    {
        using var connection = Open();
        using var command = Command(connection, """
            SELECT u.user_id, u.email, u.first_name, u.last_name FROM tickets t JOIN users u ON u.user_id = t.user_id
            WHERE t.ticket_hash = $hash AND t.issued_at >= $since
            """, ("$hash", ticketHash), ("$since", issuedNotBeforeMs));
        using var reader = command.ExecuteReader();
        TicketUser? user = reader.Read() ? new TicketUser(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
        return Task.FromResult(user);
    }

    public Task<bool> DeleteTicketAsync(string ticketHash) => InTurnAsync(() =>
    {
        using var connection = Open();
        using var command = Command(connection, "DELETE FROM tickets WHERE ticket_hash = $hash", ("$hash", ticketHash));
        return command.ExecuteNonQuery() > 0;
    });

    /// <summary>
    /// SQLite has no boolean type, so has_values is kept as 0 or 1 and turned back here. Sorting by
    /// id keeps a replaced entry in its old place, because the upsert does not change the id.
    /// </summary>
    public Task<IReadOnlyList<ProfileEntry>> ReadProfileAsync(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT key, value, has_values, values_value FROM profile_entries WHERE user_id = $id ORDER BY id", ("$id", userId));
        using var reader = command.ExecuteReader();
        var entries = new List<ProfileEntry>();
        while (reader.Read())
            entries.Add(new ProfileEntry(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2) != 0, reader.IsDBNull(3) ? null : reader.GetString(3)));
        return Task.FromResult<IReadOnlyList<ProfileEntry>>(entries);
    }

    public Task<bool> WriteProfileAsync(string userId, IReadOnlyList<ProfileEntry> entries, ProfileLimits limits) => InTurnAsync(() =>
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        WriteEntries(connection, userId, entries);
        using var size = Command(connection, $"SELECT count(*), coalesce(sum({ProfileLimits.SizeSql}), 0) FROM profile_entries WHERE user_id = $id", ("$id", userId));
        using var reader = size.ExecuteReader();
        reader.Read();
        if (!limits.Allow(reader.GetInt64(0), reader.GetInt64(1))) return false;
        reader.Close();
        transaction.Commit();
        return true;
    });

    // SQLite has one writer at a time and its busy wait polls: a write on another connection would mostly miss the
    // short gaps between goal batches. Taking the writer's turn puts it between two batches instead.
    private async Task<T> InTurnAsync<T>(Func<T> write)
    {
        await _writerLock.WaitAsync();
        try
        {
            return write();
        }
        finally
        {
            _writerLock.Release();
        }
    }

    /// <summary>
    /// Runs in the transaction the caller has open on this connection. Entries are written in
    /// order, so the later of two with the same key wins.
    /// </summary>
    private static void WriteEntries(SqliteConnection connection, string userId, IEnumerable<ProfileEntry> entries)
    {
        foreach (var entry in entries)
            Command(connection, """
                INSERT INTO profile_entries (user_id, key, value, has_values, values_value) VALUES ($id, $key, $value, $has, $values)
                ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value, has_values = excluded.has_values, values_value = excluded.values_value
                """, ("$id", userId), ("$key", entry.Key), ("$value", entry.Value), ("$has", entry.HasValues ? 1 : 0), ("$values", entry.ValuesValue))
                .ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        _checkpointer.Dispose();
        await _writerLock.WaitAsync();
        _insertGoal.Dispose();
        // The last connection to close copies the log back and removes it; a reader elsewhere may keep it a while.
        Execute(_writer, "PRAGMA busy_timeout=1000;");
        try
        {
            Execute(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
        }
        _logLength.Dispose();
        _writer.Dispose();
        _writerLock.Release();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            // FULL: a commit is on disk when it returns, so an acknowledged goal survives a power cut. Checkpoints are the
            // checkpointer's alone; the size limit cuts the log file back when it starts again after a reader held it long.
            Execute(connection, $"PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={MaxLogBytes};");
            SqliteBusyWait.Apply(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Only sets up text and empty parameters on the writer connection; SQLite compiles the
    /// statement at its first run, and the command keeps the compiled form for later goals.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _writer.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    /// <summary>
    /// Assigns values by position and hands the command back for the caller to execute. The
    /// transaction is set on each run because this command outlives them, and the provider refuses
    /// one that does not match the connection's open transaction.
    /// </summary>
    private static SqliteCommand Run(SqliteCommand command, SqliteTransaction transaction, params object[] values)
    {
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        return command;
    }

    /// <summary>
    /// CreateCommand takes over the transaction open on the connection at that moment, so commands
    /// meant to belong to one must be created after BeginTransaction. A null value is bound as SQL
    /// NULL.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
