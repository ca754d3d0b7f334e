using Microsoft.Data.Sqlite;

namespace ClubServer.Storage;

/// <summary>
/// Keeps SQLite's write-ahead log bounded beside the goal writer, never in its way. Passive checkpoints on a
/// connection of their own copy the log back into the database while goals are committed; they wait for nobody, so
/// a reader elsewhere (a backup, a monitoring query) only keeps the log from being reused while it reads. Once the
/// log passes half its bound, rounds follow each other until one finds only a few new frames; those are copied with
/// the writer held for that moment (about one sync of the database), so the writer's next commit starts the log
/// again from its beginning: SQLite reuses a fully copied log that no reader holds, and cuts the file back to the
/// journal size limit.
/// </summary>
internal sealed class SqliteLogCheckpointer : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    // Catch-up rounds end when a round finds no more than about one batch of new frames: those are copied with the writer held.
    private const long FewFrames = 32;
    private const int MaxCatchUpRounds = 8;

    private readonly Func<SqliteConnection> _open;
    private readonly SemaphoreSlim _writer;
    private readonly SqliteLogLength _log;
    private readonly long _maxLogBytes;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _thread;

    /// <param name="writer">Held by every commit of the store's writer; taken here only for the final few frames.</param>
    /// <param name="log">The log's length as the writer's last commit left it.</param>
    public SqliteLogCheckpointer(Func<SqliteConnection> open, SemaphoreSlim writer, SqliteLogLength log, long maxLogBytes)
    {
        _open = open;
        _writer = writer;
        _log = log;
        _maxLogBytes = maxLogBytes;
        // A thread of its own: each round blocks in SQLite for milliseconds, which would keep a pool thread from requests.
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite log checkpointer" };
        _thread.Start();
    }

    private void Run()
    {
        using var connection = _open();
        var frameBytes = (long)Scalar(connection, "PRAGMA page_size;") + 24;
        while (!_stopping.Token.WaitHandle.WaitOne(Interval))
        {
            try
            {
                if (_log.Frames == 0) continue;
                var round = Passive(connection);
                if (!round.Complete || round.Frames * frameBytes < _maxLogBytes / 2) continue;
                for (var i = 0; i < MaxCatchUpRounds; i++)
                {
                    var next = Passive(connection);
                    var few = next.Frames - round.Frames <= FewFrames;
                    round = next;
                    if (!next.Complete || few) break;
                }
                if (!round.Complete) continue;
                // Waiters for the semaphore's asynchronous side take it in turn: the writer's next batch cannot overtake this.
                _writer.WaitAsync(_stopping.Token).GetAwaiter().GetResult();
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

    public void Dispose()
    {
        _stopping.Cancel();
        _thread.Join();
        _stopping.Dispose();
    }
}
