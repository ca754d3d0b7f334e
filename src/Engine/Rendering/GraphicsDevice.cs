namespace Engine.Rendering;

/// <summary>
/// Whether a GL context exists. Headless games never have one; GPU copies of textures, meshes and shaders are made
/// lazily while it exists and forgotten when it goes, so every object's state outlives the window.
/// </summary>
public static class GraphicsDevice
{
    private static readonly List<WeakReference<IGpuResource>> Resources = new();

    private static bool _ready;
    private static int _contextThread;

    /// <summary>True between the window's creation and its closing, on the thread that owns the GL context only.</summary>
    public static bool IsReady => _ready && Environment.CurrentManagedThreadId == _contextThread;

    /// <summary>Bumped each time a context is created, so a GPU handle of an older context is never used.</summary>
    internal static int Generation { get; private set; }

    /// <summary>Counts drawn frames, so a read-back of a render texture is made once per frame drawn.</summary>
    internal static long DrawnFrames { get; set; }

    internal static void ContextCreated()
    {
        _contextThread = Environment.CurrentManagedThreadId;
        _ready = true;
        Generation++;
    }

    /// <summary>Releases every GPU copy while the context still exists, then marks the device gone.</summary>
    internal static void ContextClosing()
    {
        lock (Resources)
        {
            foreach (var weak in Resources)
                if (weak.TryGetTarget(out var resource)) resource.ReleaseGpu();
            Resources.Clear();
        }
        _ready = false;
    }

    internal static void Track(IGpuResource resource)
    {
        lock (Resources)
        {
            Resources.RemoveAll(w => !w.TryGetTarget(out _));
            Resources.Add(new WeakReference<IGpuResource>(resource));
        }
    }
}
