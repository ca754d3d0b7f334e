using System.Threading.Channels;
using ClubServer.Storage;

namespace ClubServer.Scores;

/// <summary>
/// Funnels goals from all requests into one writer that commits them in batches (one transaction per batch);
/// a request is answered only after its goal is committed.
/// </summary>
internal sealed class GoalWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly IClubStore _store;
    private readonly Action<string> _log;
    private readonly Channel<(GoalRecord Goal, TaskCompletionSource<bool> Stored)> _queue =
        Channel.CreateUnbounded<(GoalRecord, TaskCompletionSource<bool>)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public GoalWriter(IClubStore store, Action<string> log)
    {
        _store = store;
        _log = log;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>True when the goal was stored, false when the same (timestamp, signature) pair was stored before.</summary>
    public Task<bool> AddAsync(GoalRecord goal)
    {
        var stored = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((goal, stored))) stored.SetException(new ObjectDisposedException(nameof(GoalWriter)));
        return stored.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<(GoalRecord Goal, TaskCompletionSource<bool> Stored)>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            try
            {
                var results = await _store.AddGoalsAsync(batch.ConvertAll(item => item.Goal));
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
                        stored.SetResult((await _store.AddGoalsAsync([goal]))[0]);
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
        await _loop;
    }
}
