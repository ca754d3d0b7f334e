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
    private readonly Channel<(GoalRecord Goal, TaskCompletionSource<bool> Stored)> _queue =
        Channel.CreateUnbounded<(GoalRecord, TaskCompletionSource<bool>)>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Task[] _writers;

    /// <param name="writers">How many batches may be committed at once: 1 for a store with a single writer, more for a database server.</param>
    public GoalWriter(IClubStore store, int writers)
    {
        _store = store;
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
            // Every idle writer wakes for a new goal; those that find it taken by another have nothing to commit.
            if (batch.Count == 0) continue;
            try
            {
                var results = _store.AddGoalsAsync(batch.ConvertAll(item => item.Goal)).GetAwaiter().GetResult();
                for (var i = 0; i < batch.Count; i++) batch[i].Stored.SetResult(results[i]);
            }
            catch (Exception batchError) when (_store.IsOutage(batchError))
            {
                // The store cannot be reached: each goal would only fail again. Each request logs its own failure.
                foreach (var (_, stored) in batch) stored.SetException(batchError);
            }
            catch (Exception)
            {
                // One bad goal must not cost the others their place: retry each on its own; a goal that fails
                // again is logged by its request.
                foreach (var (goal, stored) in batch)
                {
                    try
                    {
                        stored.SetResult(_store.AddGoalsAsync([goal]).GetAwaiter().GetResult()[0]);
                    }
                    catch (Exception error)
                    {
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
