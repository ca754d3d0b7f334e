/*
 * Keeps goals, boards, users, tickets and profiles in PostgreSQL. OpenAsync is the way in: it
 * retries until the server answers, creates the tables and only then builds the store. The methods
 * share one pooled data source; goal batches run on GoalBatchCommand objects that are kept for
 * reuse, while the other calls take a connection for as long as they need it. Boards are not
 * computed on reading: each goal batch also updates session_totals and player_best, and
 * ReadBoardAsync just reads the latter. Changes that span several statements run in one
 * transaction, which is undone if it is left without a commit.
 */
using ClubServer.Boards;
using ClubServer.Profiles;
using ClubServer.Scores;
using Npgsql;

namespace ClubServer.Storage;

/// <summary>The store for more than one machine: PostgreSQL, one round trip per batch of goals through a stored function.</summary>
internal sealed class PostgresClubStore : IClubStore
{
    /// <summary>
    /// Runs at each start, so each statement must be harmless when its object already exists.
    /// UNIQUE (ts, sign) is what makes a replayed goal detectable. session_totals and player_best
    /// are sums derived from goals and must change together with it. reached_goal is the id of the
    /// goal that brought a player to the stored points, and it breaks ties on the board;
    /// player_best_rank has the same order as the query in ReadBoardAsync.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS goals (
            id bigserial PRIMARY KEY, ts bigint NOT NULL, sign text NOT NULL, user_name text NOT NULL,
            user_email text NOT NULL, session_id text NOT NULL, points integer NOT NULL, target_name text NOT NULL,
            received_at bigint NOT NULL, UNIQUE (ts, sign));
        CREATE TABLE IF NOT EXISTS session_totals (
            period text NOT NULL, user_email text NOT NULL, session_id text NOT NULL, points bigint NOT NULL,
            started_at bigint NOT NULL, PRIMARY KEY (period, user_email, session_id));
        CREATE TABLE IF NOT EXISTS player_best (
            period text NOT NULL, user_email text NOT NULL, user_name text NOT NULL, session_id text NOT NULL,
            target_name text NOT NULL, points bigint NOT NULL, started_at bigint NOT NULL, reached_at bigint NOT NULL,
            reached_goal bigint NOT NULL, PRIMARY KEY (period, user_email));
        -- Databases made when totals were 32-bit: a long enough session overflowed them.
        DO $$ BEGIN
            IF (SELECT data_type FROM information_schema.columns
                WHERE table_schema = current_schema() AND table_name = 'session_totals' AND column_name = 'points') = 'integer' THEN
                ALTER TABLE session_totals ALTER COLUMN points TYPE bigint;
                ALTER TABLE player_best ALTER COLUMN points TYPE bigint;
            END IF;
        END $$;
        CREATE INDEX IF NOT EXISTS player_best_rank ON player_best (period, points DESC, reached_goal);
        CREATE TABLE IF NOT EXISTS users (
            user_id text PRIMARY KEY, email text NOT NULL UNIQUE, first_name text NOT NULL, last_name text NOT NULL);
        CREATE TABLE IF NOT EXISTS tickets (ticket_hash text PRIMARY KEY, user_id text NOT NULL REFERENCES users (user_id), issued_at bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS profile_entries (
            id bigserial PRIMARY KEY, user_id text NOT NULL, key text NOT NULL, value text,
            has_values boolean NOT NULL, values_value text, UNIQUE (user_id, key));
        """;

    // One statement per batch: store the new goals, add them to their sessions' totals (all time and month),
    // then raise each player's best game where a session now beats it. Returns the goals that were new.
    private const string AddGoalsSql = """
        WITH input AS (
            SELECT * FROM unnest($1::bigint[], $2::text[], $3::text[], $4::text[], $5::text[], $6::integer[], $7::text[], $8::bigint[], $9::text[], $10::text[])
                WITH ORDINALITY AS t (ts, sign, user_name, user_email, session_id, points, target_name, received_at, all_period, month_period, ord)),
        stored AS (
            INSERT INTO goals (ts, sign, user_name, user_email, session_id, points, target_name, received_at)
            SELECT ts, sign, user_name, user_email, session_id, points, target_name, received_at FROM input ORDER BY ts, sign, ord
            ON CONFLICT (ts, sign) DO NOTHING
            RETURNING id, ts, sign, user_name, user_email, session_id, points, target_name, received_at),
        counted AS (
            SELECT p.period, s.* FROM stored s
            JOIN (SELECT DISTINCT ON (ts, sign) * FROM input ORDER BY ts, sign, ord) i ON i.ts = s.ts AND i.sign = s.sign
            CROSS JOIN LATERAL (VALUES (i.all_period), (i.month_period)) AS p (period)),
        per_session AS (
            SELECT period, user_email, session_id, sum(points) AS points, min(received_at) AS started_at, max(received_at) AS reached_at,
                   max(id) AS reached_goal, (array_agg(user_name ORDER BY id DESC))[1] AS user_name, (array_agg(target_name ORDER BY id DESC))[1] AS target_name
            FROM counted GROUP BY period, user_email, session_id),
        totals AS (
            INSERT INTO session_totals AS t (period, user_email, session_id, points, started_at)
            SELECT period, user_email, session_id, points, started_at FROM per_session ORDER BY period, user_email, session_id
            ON CONFLICT (period, user_email, session_id) DO UPDATE SET points = t.points + excluded.points
            RETURNING t.period, t.user_email, t.session_id, t.points, t.started_at),
        best AS (
            SELECT DISTINCT ON (t.period, t.user_email) t.period, t.user_email, p.user_name, t.session_id, p.target_name, t.points, t.started_at, p.reached_at, p.reached_goal
            FROM totals t JOIN per_session p USING (period, user_email, session_id)
            ORDER BY t.period, t.user_email, t.points DESC, p.reached_goal),
        raised AS (
            INSERT INTO player_best AS b (period, user_email, user_name, session_id, target_name, points, started_at, reached_at, reached_goal)
            SELECT * FROM best ORDER BY period, user_email
            ON CONFLICT (period, user_email) DO UPDATE SET user_name = excluded.user_name, session_id = excluded.session_id,
                target_name = excluded.target_name, points = excluded.points, started_at = excluded.started_at,
                reached_at = excluded.reached_at, reached_goal = excluded.reached_goal
            WHERE excluded.points > b.points)
        SELECT ts, sign FROM stored
        """;

    /// <summary>
    /// The connection pool, owned by the store and closed in DisposeAsync.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// Idle batch commands. A command is out of the bag while a batch uses it, so two concurrent
    /// batches never share one; the bag grows to as many as have run at once.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<GoalBatchCommand> _writers = new();

    /// <summary>
    /// Private, so a store can only come from OpenAsync, after its tables exist.
    /// </summary>
    private PostgresClubStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    /// <summary>Opens the store and creates its tables; waits up to <paramref name="wait"/> for a server that cannot be reached yet.</summary>
    /// <exception cref="StoreUnavailableException">Still unreachable after the wait, or the server refused the connection.</exception>
    public static async Task<PostgresClubStore> OpenAsync(string connectionString, string schema, TimeSpan wait, Action<string> log)
    {
        // The name is pasted into CREATE SCHEMA, where an identifier cannot be a parameter, so
        // this check decides what may reach that SQL text.
        if (string.IsNullOrEmpty(schema) || !schema.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
            throw new ArgumentException("The PostgreSQL schema name must be lower-case ASCII letters, digits and '_'.", nameof(schema));
        // Statements used again and again (goal batches, board reads) are prepared once per connection.
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxAutoPrepare = 32, AutoPrepareMinUsages = 2 };
        // A goal is acknowledged once committed, so a commit must be on disk whatever the database's default says.
        builder.Options = string.Join(' ', new[] { builder.Options, "-c synchronous_commit=on" }.Where(o => !string.IsNullOrEmpty(o)));
        // Makes the pool without connecting; the first connection, and so the first failure to
        // connect, comes in CreateTablesAsync.
        var dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The pause doubles from 1 s up to 10 s. With a wait of 30 s and attempts that fail at
        // once, tries come at 0, 1, 3, 7, 15 and 25 s; the next would be at 35 s, so it gives up
        // at 25 s. A wait of zero means a single try.
        for (var pause = TimeSpan.FromSeconds(1); ; pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(10).Ticks)))
        {
            try
            {
                await CreateTablesAsync(dataSource, schema);
                return new PostgresClubStore(dataSource);
            }
            catch (NpgsqlException error) when (IsUnreachable(error) && waited.Elapsed + pause < wait)
            {
                log($"PostgreSQL at {builder.Host}:{builder.Port} cannot be reached ({OneLine(error)}); trying again in {pause.TotalSeconds:0} s");
                await Task.Delay(pause);
            }
            catch (NpgsqlException error)
            {
                // The caller gets no store to dispose, so the pool has to be closed here.
                await dataSource.DisposeAsync();
                throw new StoreUnavailableException(IsUnreachable(error)
                    ? $"PostgreSQL at {builder.Host}:{builder.Port} cannot be reached ({OneLine(error)}); gave up after {waited.Elapsed.TotalSeconds:0} s"
                    : $"PostgreSQL at {builder.Host}:{builder.Port} refused the connection: {OneLine(error)}", error);
            }
        }
    }

    /// <summary>
    /// Creates the schema and tables in one transaction, so a failure halfway leaves nothing behind
    /// and the next try starts afresh.
    /// </summary>
    private static async Task CreateTablesAsync(NpgsqlDataSource dataSource, string schema)
    {
        await using var connection = await dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Several servers may start against one database at once; the lock makes creating the tables happen once.
        await Execute(connection, "SELECT pg_advisory_xact_lock(7340021)");
        // Must come before the tables: their names carry no schema, and the connection's
        // search_path sends them to this one, which PostgreSQL skips over while it does not exist.
        await Execute(connection, $"CREATE SCHEMA IF NOT EXISTS {schema}");
        await Execute(connection, Schema);
        // The commit also releases the advisory lock, so a server waiting on it finds the tables
        // finished.
        await transaction.CommitAsync();
    }

    /// <summary>
    /// PostgresException derives from NpgsqlException and means the server answered. It still
    /// counts as unreachable when it is transient, such as a server that is starting up; a wrong
    /// password or a broken constraint does not.
    /// </summary>
    private static bool IsUnreachable(Exception error) => error is NpgsqlException and not PostgresException || error is PostgresException { IsTransient: true };

    /// <summary>An Npgsql error as one line: its messages carry line breaks, and the cause is often in the inner exception.</summary>
    public static string OneLine(Exception error)
    {
        // The inner message is added only when the outer one does not already contain it: "Failed
        // to connect" with an inner "Connection refused" becomes "Failed to connect: Connection
        // refused".
        var text = error.InnerException is { } inner && !error.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{error.Message}: {inner.Message}" : error.Message;
        return string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    // Batches lock their rows in key order (see AddGoalsSql), so concurrent batches do not deadlock.
    public int ConcurrentWriters => 4;

    // A statement the server refused is a PostgresException; anything else from Npgsql is the connection failing.
    public bool IsOutage(Exception error) => IsUnreachable(error);

    /// <summary>
    /// The answer has one element per goal, in the order given. Inside AddGoalsSql the steps see
    /// the tables as they were before the statement, so each takes its rows from the RETURNING of
    /// an earlier step, not from the tables. ON CONFLICT DO UPDATE fails if one statement touches a
    /// row twice, so per_session first groups the goals by session and best keeps one session per
    /// player and period.
    /// </summary>
    public async Task<bool[]> AddGoalsAsync(IReadOnlyList<GoalRecord> goals)
    {
        var writer = _writers.TryTake(out var idle) ? idle : await GoalBatchCommand.OpenAsync(_dataSource, AddGoalsSql);
        try
        {
            // Returns the pairs that were new. Example: a player's best is 4 points and another
            // session of theirs stands at 3. One new goal makes that session 4, which is not more
            // than 4, so the best stays; two make it 5 and replace it. A replayed goal yields no
            // row in stored and adds nothing to the totals.
            var fresh = await writer.RunAsync(goals);
            _writers.Add(writer);
            // A pair given twice in one batch is stored once: the first of them counts as new.
            return [.. goals.Select(g => fresh.Remove((g.Timestamp, g.Signature)))];
        }
        catch
        {
            // A command that failed may sit on a broken connection, so it is closed instead of
            // going back in the bag; a later batch opens a new one.
            await writer.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Returns at most limit rows, best first, and an empty list for a period without goals. On
    /// equal points the lower goal id wins: of two players with 7 points reached at goals 120 and
    /// 133, the first is ahead because they got there earlier.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string period, int limit)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT user_name, session_id, target_name, points, started_at, reached_at FROM player_best
            WHERE period = $1 ORDER BY points DESC, reached_goal LIMIT $2
            """);
        // Parameters have no names and are matched to $1 and $2 by the order they are added.
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = period });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = limit });
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<BoardRow>();
        while (await reader.ReadAsync())
            rows.Add(new BoardRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        return rows;
    }

    public async Task<long> CountGoalsAsync()
    {
        await using var command = _dataSource.CreateCommand("SELECT count(*) FROM goals");
        // count(*) gives exactly one row of type bigint, even for an empty table, so neither the
        // cast nor the null-forgiving mark can fail.
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// User, ticket and identity entries are committed together, so a ticket is never visible
    /// without its user and profile.
    /// </summary>
    public async Task<TicketUser> SaveTicketAsync(string ticketHash, string email, string firstName, string lastName, long issuedAtMs)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The new id is used only when the address is new; for a known one, RETURNING gives the id
        // already stored. DO UPDATE matters here, as DO NOTHING would return no row. It also locks
        // the user's row until the commit, so a WriteProfileAsync for the same user waits.
        var userId = (string)(await Scalar(connection, """
            INSERT INTO users (user_id, email, first_name, last_name) VALUES ($1, $2, $3, $4)
            ON CONFLICT (email) DO UPDATE SET first_name = excluded.first_name, last_name = excluded.last_name RETURNING user_id
            """, Guid.NewGuid().ToString("N"), email, firstName, lastName))!;
        // Comes after the user because user_id refers to users. A hash that is already stored
        // breaks the primary key, and the whole sign-in is rolled back.
        await Scalar(connection, "INSERT INTO tickets (ticket_hash, user_id, issued_at) VALUES ($1, $2, $3)", ticketHash, userId, issuedAtMs);
        await WriteEntries(connection, userId, ProfileIdentity.Entries(email, firstName, lastName));
        await transaction.CommitAsync();
        return new TicketUser(userId, email, firstName, lastName);
    }

    /// <summary>
    /// An unknown ticket and one issued too early both give null, so the caller cannot tell them
    /// apart; a ticket issued exactly at the bound is still found.
    /// </summary>
    public async Task<TicketUser?> FindTicketAsync(string ticketHash, long issuedNotBeforeMs)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT u.user_id, u.email, u.first_name, u.last_name FROM tickets t JOIN users u ON u.user_id = t.user_id
            WHERE t.ticket_hash = $1 AND t.issued_at >= $2
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = ticketHash });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = issuedNotBeforeMs });
        await using var reader = await command.ExecuteReaderAsync();
        // ticket_hash is the primary key, so there is one row at most and a single read is enough.
        return await reader.ReadAsync() ? new TicketUser(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    public async Task<bool> DeleteTicketAsync(string ticketHash)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM tickets WHERE ticket_hash = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = ticketHash });
        // The count is 1 or 0, so deleting the same ticket a second time gives false.
        return await command.ExecuteNonQueryAsync() > 0;
    }

    public async Task<IReadOnlyList<ProfileEntry>> ReadProfileAsync(string userId)
    {
        // Ordering by id gives the order in which keys were first added. Replacing an entry keeps
        // its id, and with it its place.
        await using var command = _dataSource.CreateCommand("SELECT key, value, has_values, values_value FROM profile_entries WHERE user_id = $1 ORDER BY id");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        await using var reader = await command.ExecuteReaderAsync();
        var entries = new List<ProfileEntry>();
        // GetString throws on a database NULL, hence the tests; a missing value comes back as null
        // and stays distinct from an empty text.
        while (await reader.ReadAsync())
            entries.Add(new ProfileEntry(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetBoolean(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        return entries;
    }

    /// <summary>
    /// Writes first and measures afterwards, so a replaced entry counts with its new size only. For
    /// example, a profile of 10 entries given two existing keys and one new one is measured as 11
    /// entries, not 13.
    /// </summary>
    public async Task<bool> WriteProfileAsync(string userId, IReadOnlyList<ProfileEntry> entries, ProfileLimits limits)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // One update of a user at a time, so two updates cannot each fit and together overflow.
        await Scalar(connection, "SELECT 1 FROM users WHERE user_id = $1 FOR UPDATE", userId);
        await WriteEntries(connection, userId, entries);
        // sum is NULL over no rows, hence the coalesce, and the cast lets GetInt64 read it
        // whatever integer or numeric type sum gives. The block ends before the commit because a
        // connection cannot run another command while a reader is open on it.
        await using (var size = new NpgsqlCommand($"SELECT count(*), coalesce(sum({ProfileLimits.SizeSql}), 0)::bigint FROM profile_entries WHERE user_id = $1", connection))
        {
            size.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
            await using var reader = await size.ExecuteReaderAsync();
            await reader.ReadAsync();
            // Leaving here disposes the transaction uncommitted, which undoes the entries just
            // written.
            if (!limits.Allow(reader.GetInt64(0), reader.GetInt64(1))) return false;
        }
        await transaction.CommitAsync();
        return true;
    }

    /// <summary>
    /// Runs inside the transaction open on the connection, so the caller must commit. Entries go
    /// one statement at a time, in order: if a key comes twice, the later one wins.
    /// </summary>
    private static async Task WriteEntries(NpgsqlConnection connection, string userId, IEnumerable<ProfileEntry> entries)
    {
        foreach (var entry in entries)
            await Scalar(connection, """
                INSERT INTO profile_entries (user_id, key, value, has_values, values_value) VALUES ($1, $2, $3, $4, $5)
                ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value, has_values = excluded.has_values, values_value = excluded.values_value
                """, userId, entry.Key, entry.Value, entry.HasValues, entry.ValuesValue);
    }

    /// <summary>
    /// The bag holds only idle commands, so batches must have ended before this is called. Commands
    /// are closed before the data source that they were opened from.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        while (_writers.TryTake(out var writer)) await writer.DisposeAsync();
        await _dataSource.DisposeAsync();
    }

    /// <summary>
    /// Runs one statement with the values bound to $1, $2 and so on in the order given. Returns the
    /// first column of the first row, or null when there is no row, as after an INSERT without
    /// RETURNING.
    /// </summary>
    private static async Task<object?> Scalar(NpgsqlConnection connection, string sql, params object?[] values)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        // Npgsql does not accept a plain null as a parameter value; DBNull stands for SQL NULL.
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Takes no parameters, which is what lets Schema go as one command: Npgsql does not allow
    /// several statements in a command with positional parameters.
    /// </summary>
    private static async Task Execute(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
