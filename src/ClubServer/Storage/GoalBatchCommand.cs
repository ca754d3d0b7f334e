/*
 * Sends a whole batch of goals to PostgreSQL as ten parallel arrays, one per goal field, so a
 * single execution covers the batch whatever its size. OpenAsync opens the connection, declares
 * the parameters and prepares the statement; RunAsync then only swaps in new arrays and reads the
 * returned rows. The parameters are shared between runs, so an instance serves one batch at a time
 * and must not be used by two callers at once.
 */
using ClubServer.Scores;
using Npgsql;

namespace ClubServer.Storage;

/// <summary>A connection of its own with the goal-batch statement prepared on it, kept open between batches.</summary>
internal sealed class GoalBatchCommand : IAsyncDisposable
{
    private readonly NpgsqlConnection _connection;
    private readonly NpgsqlCommand _command;

    private GoalBatchCommand(NpgsqlConnection connection, NpgsqlCommand command)
    {
        _connection = connection;
        _command = command;
    }

    public static async Task<GoalBatchCommand> OpenAsync(NpgsqlDataSource dataSource, string sql)
    {
        var connection = await dataSource.OpenConnectionAsync();
        var command = new NpgsqlCommand(sql, connection);
        // Order and element types must match $1 to $10 in the statement: unnamed parameters are
        // bound by position, and RunAsync casts each one by index to the type given here. A new
        // goal field has to be added in all three places.
        command.Parameters.Add(new NpgsqlParameter<long[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        command.Parameters.Add(new NpgsqlParameter<int[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        command.Parameters.Add(new NpgsqlParameter<long[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        command.Parameters.Add(new NpgsqlParameter<string[]>());
        // Preparing needs the parameter types, so it comes after they are added. The prepared
        // statement belongs to this connection, which is why the two are kept and disposed
        // together.
        await command.PrepareAsync();
        return new GoalBatchCommand(connection, command);
    }

    /// <summary>Runs the statement for the batch; returns the (timestamp, signature) pairs that were new.</summary>
    public async Task<HashSet<(long, string)>> RunAsync(IReadOnlyList<GoalRecord> goals)
    {
        var p = _command.Parameters;
        ((NpgsqlParameter<long[]>)p[0]).TypedValue = [.. goals.Select(g => g.Timestamp)];
        ((NpgsqlParameter<string[]>)p[1]).TypedValue = [.. goals.Select(g => g.Signature)];
        ((NpgsqlParameter<string[]>)p[2]).TypedValue = [.. goals.Select(g => g.UserName)];
        ((NpgsqlParameter<string[]>)p[3]).TypedValue = [.. goals.Select(g => g.UserEmail)];
        ((NpgsqlParameter<string[]>)p[4]).TypedValue = [.. goals.Select(g => g.SessionId)];
        ((NpgsqlParameter<int[]>)p[5]).TypedValue = [.. goals.Select(g => g.Points)];
        ((NpgsqlParameter<string[]>)p[6]).TypedValue = [.. goals.Select(g => g.TargetName)];
        ((NpgsqlParameter<long[]>)p[7]).TypedValue = [.. goals.Select(g => g.ReceivedAtMs)];
        ((NpgsqlParameter<string[]>)p[8]).TypedValue = [.. goals.Select(g => g.AllTimePeriod)];
        ((NpgsqlParameter<string[]>)p[9]).TypedValue = [.. goals.Select(g => g.MonthPeriod)];
        // With goals A and B sent and B already stored, the set ends up holding A alone.
        var fresh = new HashSet<(long, string)>();
        await using var reader = await _command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) fresh.Add((reader.GetInt64(0), reader.GetString(1)));
        return fresh;
    }

    public async ValueTask DisposeAsync()
    {
        await _command.DisposeAsync();
        await _connection.DisposeAsync();
    }
}
