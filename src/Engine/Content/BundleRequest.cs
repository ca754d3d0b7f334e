using Bundles;
using Engine.Networking;
using Engine.Routines;

namespace Engine.Content;

/// <summary>
/// Fetches one version of a bundle: from the cache when a whole copy of that version is there, otherwise from the
/// network, checked against its checksum and the expected hash before it is cached and opened. Runs off the main
/// thread; routines poll <see cref="IsDone"/>, then read <see cref="Error"/> or <see cref="Bundle"/>.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    private readonly BundleCache _cache;
    private WebRequest? _web;
    private volatile bool _isDone;
    private bool _started;

    private BundleRequest(string url, string bundleName, BundleHash hash, BundleCache cache)
    {
        Url = url;
        BundleName = bundleName;
        Hash = hash;
        _cache = cache;
    }

    /// <summary>A request for the bundle at <paramref name="url"/> (named after its last path segment) in version <paramref name="hash"/>.</summary>
    public static BundleRequest Get(string url, BundleHash hash, BundleCache cache)
    {
        var name = Uri.TryCreate(url, UriKind.Absolute, out var address) ? Uri.UnescapeDataString(address.Segments[^1]) : "";
        return new BundleRequest(url, name, hash, cache);
    }

    public string Url { get; }
    public string BundleName { get; }
    public BundleHash Hash { get; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    public bool IsDone => _isDone;

    /// <summary>Empty on success and while running; otherwise the failed request's error or why the bundle was refused.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The opened bundle on success.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>True when the bundle came from the cache and nothing was downloaded.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Bytes of the bundle received over the network so far.</summary>
    public long BytesReceived => _web?.BytesReceived ?? 0;

    /// <summary>The download's size: as the server announced it, else as the manifest lists it; null when neither tells.</summary>
    public long? BytesExpected => _web?.BytesExpected ?? (ListedLength > 0 ? ListedLength : null);

    /// <summary>The bundle's size as the manifest lists it, for progress when the server announces none.</summary>
    public long ListedLength { get; set; }

    /// <summary>What happened to the cache on the way (a damaged copy removed, a copy that could not be stored); null when nothing.</summary>
    public string? CacheNote { get; private set; }

    public WaitUntil WaitUntilDone() => new(() => _isDone);

    public BundleRequest Send()
    {
        if (_started) throw new InvalidOperationException("a bundle request is sent only once");
        _started = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        try
        {
            if (!BundleManifest.IsValidBundleName(BundleName))
            {
                Error = $"{Url} does not name a bundle";
                return;
            }
            var cached = _cache.TryLoad(BundleName, Hash, out var problem);
            CacheNote = problem;
            if (cached is not null)
            {
                FromCache = true;
                Bundle = cached;
                return;
            }
            var web = WebRequest.Get(Url);
            web.Timeout = Timeout;
            _web = web;
            await web.SendAsync();
            if (web.Error.Length > 0)
            {
                Error = web.Error;
                return;
            }
            ContentBundle bundle;
            try
            {
                bundle = ContentBundle.Open(web.Data, BundleName);
            }
            catch (ContentBundleException e)
            {
                Error = $"{e.Message} (downloaded from {Url})";
                return;
            }
            if (bundle.Hash != Hash)
            {
                Error = $"bundle '{BundleName}' has content hash {bundle.Hash}, but the manifest lists {Hash}";
                return;
            }
            try
            {
                _cache.Store(BundleName, Hash, web.Data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CacheNote = $"bundle '{BundleName}' could not be cached: {e.Message}";
            }
            Bundle = bundle;
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    public void Dispose() => _web?.Dispose();
}
