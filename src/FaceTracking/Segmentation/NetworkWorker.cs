using System.Runtime.ExceptionServices;

namespace FaceTracking.Segmentation;

/// <summary>
/// A thread of its own that runs one piece of work when started, so the caller's thread can do something else
/// meanwhile (the segmentation network runs while the faces are tracked). Starting and waiting allocate nothing; a
/// failure of the work is thrown again by <see cref="Wait"/>.
/// </summary>
internal sealed class NetworkWorker : IDisposable
{
    readonly Action _work;
    readonly Thread _thread;
    readonly SemaphoreSlim _start = new(0);
    readonly ManualResetEventSlim _done = new(true);
    Exception? _failure;
    volatile bool _stopping;

    public NetworkWorker(Action work, string name)
    {
        _work = work;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>True from <see cref="Start"/> until <see cref="Wait"/> has seen the work end.</summary>
    public bool Running { get; private set; }

    /// <summary>Runs the work on the worker's thread; the previous run must have been waited for.</summary>
    public void Start()
    {
        if (Running)
            throw new InvalidOperationException("The worker is still running its previous piece of work.");
        Running = true;
        _done.Reset();
        _start.Release();
    }

    /// <summary>Waits until the work started last has ended; nothing to wait for when none is running.</summary>
    public void Wait()
    {
        if (!Running)
            return;
        _done.Wait();
        Running = false;
        if (_failure is { } failure)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping)
                return;
            try
            {
                _work();
            }
            catch (Exception e)
            {
                _failure = e;
            }
            finally
            {
                _done.Set();
            }
        }
    }

    public void Dispose()
    {
        _done.Wait();
        _stopping = true;
        _start.Release();
        _thread.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
