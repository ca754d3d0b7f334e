using Microsoft.Data.Sqlite;

namespace ClubServer.Storage;

/// <summary>
/// Keeps SQLite's write-ahead log bounded beside the goal writer, never in its way. Passive checkpoints on a
/// connection of their own copy the log back into the database while goals are committed; they wait for nobody, so
/// a reader elsewhere (a backup, a monitoring query) only keeps the log from being reused while it reads. Once the
/// log passes half its bound, rounds follow each other until one finds only a few new frames; those are copied with
/// the writer held for that moment (about one sync of the database), so the writer's next commit starts the log
/// again from its beginning: SQLite reuses a fully copied log that no reader holds, and cuts the file back to the
/// journal size limit, which is lowered here step by step towards the bound after a reader let the file grow.
/// </summary>
internal sealed class SqliteLogCheckpointer : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    // Catch-up rounds end when a round finds no more than about one batch of new frames: those are copied with the writer held.
    private const long FewFrames = 32;
    private const int MaxCatchUpRounds = 8;

    // Freeing the file's blocks delays the next sync (about 0.2 ms a megabyte here), so a large file is cut back in steps.
    private const long CutStep = 16L << 20;

    private readonly Func<SqliteConnection> _open;
    private readonly SemaphoreSlim _writer;
    private readonly SqliteLogLength _log;
    private readonly long _maxLogBytes;
    private readonly string _logPath;
    private readonly Action<long> _limitLogFile;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _thread;

    // How far the log was found copied, as the last complete round left it: the same length later means nothing new.
    private long _copied;

    /// <param name="writer">Held by every commit of the store's writer; taken here only for the final few frames.</param>
    /// <param name="log">The log's length as the writer's last commit left it.</param>
    /// <param name="logPath">The log file.</param>
    /// <param name="limitLogFile">Sets the size the writer's next start of the log cuts the file back to; called with the writer held.</param>
    public SqliteLogCheckpointer(Func<SqliteConnection> open, SemaphoreSlim writer, SqliteLogLength log, long maxLogBytes, string logPath, Action<long> limitLogFile)
    {
        _open = open;
        _writer = writer;
        _log = log;
        _maxLogBytes = maxLogBytes;
        _logPath = logPath;
        _limitLogFile = limitLogFile;
        // A thread of its own: each round blocks in SQLite for milliseconds, which would keep a pool thread from requests.
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite log checkpointer" };
        _thread.Start();
    }

    private void Run()
    {
        SqliteConnection? connection = null;
        long frameBytes = 0;
        while (!_stopping.Token.WaitHandle.WaitOne(Interval))
        {
            try
            {
                if (connection is null)
                {
                    connection = _open();
                    frameBytes = (long)Scalar(connection, "PRAGMA page_size;") + 24;
                }
                Round(connection, frameBytes);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception error) when (error is SqliteException or IOException)
            {
                // Another process's checkpoint, a full disk or no descriptor left: the next round tries again.
            }
        }
        connection?.Dispose();
    }

    private void Round(SqliteConnection connection, long frameBytes)
    {
        var frames = _log.Frames;
        if (frames == 0 || frames == _copied) return;
        var round = Passive(connection);
        if (round.Complete) _copied = round.Frames;
        // All copied and nothing committed since: the writer's next commit starts the log again, and as goals
        // are few just now, it may cut a large file back to the bound at once.
        if (round.Complete && _log.Frames == _copied && new FileInfo(_logPath).Length > _maxLogBytes)
            WithWriterHeld(() =>
            {
                if (_log.Frames == _copied) _limitLogFile(_maxLogBytes);
            });
        if (!round.Complete || round.Frames * frameBytes < _maxLogBytes / 2) return;
        // A round can stop short of the end when it meets the writer's own snapshot; the next one goes on at once.
        for (var i = 0; i < MaxCatchUpRounds; i++)
        {
            var next = Passive(connection);
            var few = next.Complete && next.Frames - round.Frames <= FewFrames;
            round = next;
            if (few) break;
        }
        if (!round.Complete) return;
        WithWriterHeld(() =>
        {
            var last = Passive(connection);
            if (!last.Complete) return;
            _copied = last.Frames;
            _limitLogFile(Math.Max(_maxLogBytes, new FileInfo(_logPath).Length - CutStep));
        });
    }

    private void WithWriterHeld(Action action)
    {
        // Waiters for the semaphore's asynchronous side take it in turn: the writer's next batch cannot overtake this.
        _writer.WaitAsync(_stopping.Token).GetAwaiter().GetResult();
        try
        {
            action();
        }
        finally
        {
            _writer.Release();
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
