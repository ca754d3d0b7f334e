using System.Threading.Channels;
using ClubServer.Storage;

namespace ClubServer.Scores;

/// <summary>
/// Funnels goals from all requests into a few writers that commit them in batches (one transaction per batch);
/// a request is answered only after its goal is committed.
/// </summary>
internal sealed class GoalWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly IClubStore _store;
    private readonly Action<string> _log;
    private readonly Channel<(GoalRecord Goal, TaskCompletionSource<bool> Stored)> _queue =
        Channel.CreateUnbounded<(GoalRecord, TaskCompletionSource<bool>)>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Task[] _writers;

    /// <param name="writers">How many batches may be committed at once: 1 for a store with a single writer, more for a database server.</param>
    public GoalWriter(IClubStore store, Action<string> log, int writers)
    {
        _store = store;
        _log = log;
        // Threads of their own: commits never queue behind request handlers for a pool thread.
        _writers = [.. Enumerable.Range(0, writers).Select(_ => Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))];
    }

    /// <summary>True when the goal was stored, false when the same (timestamp, signature) pair was stored before.</summary>
    public Task<bool> AddAsync(GoalRecord goal)
    {
        var stored = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((goal, stored))) stored.SetException(new ObjectDisposedException(nameof(GoalWriter)));
        return stored.Task;
    }

    private void Run()
    {
        var batch = new List<(GoalRecord Goal, TaskCompletionSource<bool> Stored)>(MaxBatch);
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            try
            {
                var results = _store.AddGoalsAsync(batch.ConvertAll(item => item.Goal)).GetAwaiter().GetResult();
                for (var i = 0; i < batch.Count; i++) batch[i].Stored.SetResult(results[i]);
            }
            catch (Exception batchError)
            {
                // One bad goal must not cost the others their place: retry each on its own.
                _log($"storing a batch of {batch.Count} goals failed ({batchError.Message}); storing them one by one");
                foreach (var (goal, stored) in batch)
                {
                    try
                    {
                        stored.SetResult(_store.AddGoalsAsync([goal]).GetAwaiter().GetResult()[0]);
                    }
                    catch (Exception error)
                    {
                        _log($"storing a goal failed: {error.Message}");
                        stored.SetException(error);
                    }
                }
            }
            batch.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }
}
