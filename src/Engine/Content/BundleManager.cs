using Bundles;
using Engine.Networking;
using Engine.Routines;

namespace Engine.Content;

/// <summary>
/// Loads a bundle folder's manifest and its bundles by name. The folder is the base address followed by the platform
/// folder (<see cref="BundleSettings.PlatformFolder"/>); its manifest is the bundle named after the platform folder,
/// fetched fresh on every start, and the bundles come through the versioned cache.
/// </summary>
public sealed class BundleManager : IDisposable
{
    // Starting again and a finished request's result are applied under this lock, so a superseded request never
    // writes its result over the current one's.
    private readonly object _gate = new();
    private volatile WebRequest? _manifestRequest;
    private volatile BundleManifest? _manifest;
    private volatile bool _loading;
    private volatile string _error = "";

    public BundleManager(BundleCache cache)
    {
        Cache = cache;
    }

    public BundleCache Cache { get; }

    /// <summary>The folder the bundles are fetched from: the base address followed by the platform folder and "/".</summary>
    public string BaseDownloadingURL { get; private set; } = "";

    public BundleManifest? Manifest { get => _manifest; private set => _manifest = value; }

    /// <summary>Why the manifest could not be loaded; empty while loading and on success.</summary>
    public string ManifestError { get => _error; private set => _error = value; }

    /// <summary>True from <see cref="Initialize"/> until the manifest has arrived or failed.</summary>
    public bool IsLoadingManifest { get => _loading; private set => _loading = value; }

    /// <summary>Bytes of the manifest received so far.</summary>
    public long ManifestBytesReceived => _manifestRequest?.BytesReceived ?? 0;

    public void SetSourceURL(string baseUrl) => BaseDownloadingURL = baseUrl + BundleSettings.PlatformFolder + "/";

    /// <summary>Starts fetching the manifest; the returned wait ends when it has arrived or failed.</summary>
    public WaitUntil Initialize()
    {
        WebRequest request;
        lock (_gate)
        {
            Manifest = null;
            ManifestError = "";
            IsLoadingManifest = true;
            _manifestRequest?.Dispose();
            request = _manifestRequest = WebRequest.Get(BaseDownloadingURL + BundleSettings.PlatformFolder);
        }
        _ = Task.Run(async () =>
        {
            await request.SendAsync();
            if (request != _manifestRequest) return;
            var (manifest, error) = Read(request);
            lock (_gate)
            {
                if (request != _manifestRequest) return;
                (Manifest, ManifestError) = (manifest, error);
                IsLoadingManifest = false;
            }
        });
        return new WaitUntil(() => !IsLoadingManifest || request != _manifestRequest);
    }

    private static (BundleManifest?, string) Read(WebRequest request)
    {
        if (request.Error.Length > 0) return (null, $"{request.Url}: {request.Error}");
        try
        {
            return (BundleManifest.FromBundle(ContentBundle.Open(request.Data, BundleSettings.PlatformFolder)), "");
        }
        catch (ContentBundleException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>A request for one bundle of the folder in the version the manifest lists.</summary>
    public BundleRequest RequestBundle(string bundleName)
    {
        var manifest = Manifest ?? throw new InvalidOperationException("the manifest is not loaded");
        return BundleRequest.Get(BaseDownloadingURL + bundleName, manifest.GetAssetBundleHash(bundleName), Cache);
    }

    public void Dispose() => _manifestRequest?.Dispose();
}
