using Microsoft.Data.Sqlite;

namespace ClubServer.Storage;

/// <summary>
/// Keeps SQLite's write-ahead log bounded beside the goal writer, never in its way. Passive checkpoints on a
/// connection of their own copy the log back into the database while goals are committed; they wait for nobody, so
/// a reader elsewhere (a backup, a monitoring query) only keeps the log from being reused while it reads. Once the
/// log passes half its bound and a checkpoint has copied all of it, the last few frames are copied with the writer
/// held for that moment (a millisecond or a few), so the writer's next commit starts the log again from its
/// beginning: SQLite reuses a fully copied log that no reader holds, and cuts the file back to the journal size limit.
/// </summary>
internal sealed class SqliteLogCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    // Catch-up rounds end when a round finds no more than this many new frames: what is left is copied with the writer held.
    private const long FewFrames = 256;
    private const int MaxCatchUpRounds = 8;

    private readonly Func<SqliteConnection> _open;
    private readonly SemaphoreSlim _writer;
    private readonly long _maxLogBytes;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _running;

    /// <param name="writer">Held by every commit of the store's writer; taken here only for the final few frames.</param>
    public SqliteLogCheckpointer(Func<SqliteConnection> open, SemaphoreSlim writer, long maxLogBytes)
    {
        _open = open;
        _writer = writer;
        _maxLogBytes = maxLogBytes;
        _running = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        using var connection = _open();
        var frameBytes = (long)Scalar(connection, "PRAGMA page_size;") + 24;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Interval, _stopping.Token);
                var round = Passive(connection);
                if (!round.Complete || round.Frames * frameBytes < _maxLogBytes / 2) continue;
                for (var i = 0; i < MaxCatchUpRounds; i++)
                {
                    var next = Passive(connection);
                    if (!next.Complete || next.Frames - round.Frames <= FewFrames)
                    {
                        round = next;
                        break;
                    }
                    round = next;
                }
                if (!round.Complete) continue;
                await _writer.WaitAsync(_stopping.Token);
                try
                {
                    Passive(connection);
                }
                finally
                {
                    _writer.Release();
                }
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (SqliteException)
            {
                // Another process's checkpoint, or a full disk: the next round tries again.
            }
        }
    }

    /// <summary>One passive checkpoint: how many frames the log held when it began, and whether it copied them all.</summary>
    private static (long Frames, bool Complete) Passive(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var reader = command.ExecuteReader();
        reader.Read();
        var frames = reader.GetInt64(1);
        return (frames, reader.GetInt64(2) == frames);
    }

    private static object Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _running;
        _stopping.Dispose();
    }
}
