using System.Collections;
using System.Globalization;
using ClubModule.FaceTracking;
using ClubModule.Host;
using ClubModule.Online;

namespace ClubModule.Facepaint;

/// <summary>
/// The face-paint splash controller: downloads the content bundle (the manifest every start, the bundle through the
/// versioned cache), shows the splash picture for the screen's shape, then the instruction picture, and moves on to
/// the next scene. The first controller lives across scene loads and keeps the bundle for every face-paint screen.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string SplashSceneName = "01SplashTalonisPressConference";
    public const string MedalsSplashSceneName = "03MedalsFaceapaintSplash";
    public const string ConnectionError = "CHECK YOUR CONNECTION\nAND TRY AGAIN.";
    public const string SplashFolder = "assets/images/splash/";
    public const string MedalSplashFolder = "assets/images/splash/medalfilter/";
    public const string InstructionFolder = "assets/images/instruction/";

    public static GameManager? instance;

    public string assetBundleName = "facepaintbundle";
    public string teamID = "";
    public SceneObject? AlertText;
    public SceneObject? WarningPanel;
    public Sprite? _splash;
    public ContentBundle? asset_bundle;
    public string assetDownloadURL = "";
    public bool reloadedAssets;
    public string HashTagText = "";

    /// <summary>
    /// The live catalogue's build (LoadAssetsFromBundle), started instead of the splash when <see cref="reloadedAssets"/>
    /// is set; the catalogue puts itself here when it becomes the single instance.
    /// </summary>
    public static Action<ContentBundle>? catalogueBuild;

    private BundleManager? _bundleManager;

    /// <summary>The scene load the running work serves; a bundle that arrives after the user left it is kept, and nothing is shown.</summary>
    private int _servedScene;

    /// <summary>The bundle download under way, for the progress bar; null before it starts and once it is released.</summary>
    public BundleRequest? Download { get; private set; }

    /// <summary>True while the manifest or the bundle is being fetched.</summary>
    public bool IsLoading { get; private set; }

    protected override void OnCreated()
    {
        // A screen opened without the splash whose content is loaded already has nothing to load.
        if (reloadedAssets && FaceContent.Bundle is not null) return;
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            SceneObject.KeepAcrossLoads();
            BindToScene();
            if (reloadedAssets) LoadForScreen();
            else LoadAssetBundleURL();
            return;
        }
        if (instance.asset_bundle is null)
        {
            // The live controller has no bundle (its load failed, or the user left it): it loads again for this scene.
            instance.reloadedAssets = reloadedAssets;
            instance.TryAgain();
            return;
        }
        if (Game.Scenes.ActiveSceneName == MedalsSplashSceneName) LoadSplashImageMedalFilter();
        else LoadSplashImage();
    }

    /// <summary>
    /// Loads the bundle again for the open scene, after a failure (its try-again button) or for a screen opened after
    /// one: the warning panel goes, "Loading.." shows, and the load starts unless one is under way.
    /// </summary>
    public void TryAgain()
    {
        BindToScene();
        if (WarningPanel is { IsDestroyed: false } && WarningPanel.GetBehaviour<CanvasGroup>() is { } group)
        {
            group.Alpha = 0;
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }
        if (IsLoading) return;
        if (asset_bundle is not null)
        {
            Finish(asset_bundle);
            return;
        }
        Log.Info("Trying again");
        if (reloadedAssets) LoadForScreen();
        else LoadAssetBundleURL();
    }

    /// <summary>
    /// The load of a face-paint screen opened without the splash: a whole cached copy of the bundle when there is one
    /// (no network needed), else the splash's own manifest and download.
    /// </summary>
    public void LoadForScreen()
    {
        var cached = Game.BundleCache.TryLoadNewest(assetBundleName, out var problem);
        if (problem is not null) Log.Warning(problem);
        if (cached is null)
        {
            LoadAssetBundleURL();
            return;
        }
        Log.Info($"{assetBundleName} {cached.Hash} from the cache");
        asset_bundle ??= cached;
        Finish(asset_bundle);
    }

    /// <summary>Finds the open scene's warning panel and alert text, and shows "Loading.." there.</summary>
    private void BindToScene()
    {
        WarningPanel = SceneObject.Find("WarningPanel");
        AlertText = SceneObject.Find("AlertText");
        _servedScene = Game.Scenes.LoadCount;
        SetAlertText("Loading..");
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        _bundleManager?.Dispose();
        Download?.Dispose();
    }

    protected override void OnApplicationPause(bool paused) => Log.Info("OnApplicationPause is called in Plexa");

    /// <summary>The base address: the host's facepaint_url when set, else the configured content server.</summary>
    public void LoadAssetBundleURL()
    {
        var url = Preferences.GetString(HostPreferences.FacepaintUrl.Name, "");
        if (string.IsNullOrEmpty(url)) url = DefaultAssetDownloadURL(Game);
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("facepaint_url is not set");
            ShowWarningPanel();
            ReportError();
            return;
        }
        assetDownloadURL = url;
        StartRoutine(AssetBundleRoutine());
    }

    /// <summary>The default base address: the content server of the club's service settings ("" when there are none).</summary>
    public static string DefaultAssetDownloadURL(Game game) => OnlineServices.SettingsOf(game)?.ContentHost.ToString() ?? "";

    public IEnumerator AssetBundleRoutine()
    {
        IsLoading = true;
        yield return Initialize();
        yield return DownloadAssetBundle();
        IsLoading = false;
    }

    public IEnumerator Initialize()
    {
        Log.Info("Initializing.....");
        _bundleManager?.Dispose();
        _bundleManager = new BundleManager(Game.BundleCache);
        _bundleManager.SetSourceURL(assetDownloadURL);
        yield return _bundleManager.Initialize();
    }

    public IEnumerator DownloadAssetBundle()
    {
        Log.Info("Downloading......");
        var manifest = _bundleManager?.Manifest;
        if (manifest is null)
        {
            if (_bundleManager is { ManifestError.Length: > 0 } manager) Log.Warning(manager.ManifestError);
            Log.Error("Manifest Error");
            ShowWarningPanel();
            ReportError();
            yield break;
        }
        // A cache that cannot be made or written costs a download next time, not this run: the bundle is kept in memory.
        if (!Game.BundleCache.TryPrepare(out var cacheProblem))
            Log.Warning($"the bundle cache {Game.BundleCache.Folder} cannot be used ({cacheProblem}); the bundle is kept in memory for this run");

        var hashText = manifest.GetAssetBundleHash(assetBundleName).ToString();
        Log.Info(hashText);
        var hash = BundleHash.Parse(hashText);
        var request = BundleRequest.Get(assetDownloadURL + BundleSettings.PlatformFolder + "/" + assetBundleName, hash, Game.BundleCache);
        request.ListedLength = manifest.GetAssetBundleSize(assetBundleName);
        Download = request.Send();
        yield return request.WaitUntilDone();
        if (request.CacheNote is { } note) Log.Warning(note);
        if (request.Error.Length > 0)
        {
            Log.Error("Error: " + request.Error);
            ShowWarningPanel();
            ReportError();
            request.Dispose();
            Download = null;
            yield break;
        }
        Log.Info(request.FromCache ? $"{assetBundleName} {hash} from the cache" : $"{assetBundleName} {hash} downloaded, {request.BytesReceived} bytes");
        asset_bundle ??= request.Bundle;
        request.Dispose();
        Download = null;
        if (asset_bundle is not null) Finish(asset_bundle);
    }

    /// <summary>What a loaded bundle leads to in the scene it was loaded for: the catalogue's build, or the splash pictures.</summary>
    private void Finish(ContentBundle bundle)
    {
        if (_servedScene != Game.Scenes.LoadCount) return;
        if (reloadedAssets)
        {
            Log.Info("reloadingAssets");
            catalogueBuild?.Invoke(bundle);
        }
        else if (Game.Scenes.ActiveSceneName == MedalsSplashSceneName) LoadSplashImageMedalFilter();
        else LoadSplashImage();
    }

    public void LoadSplashImage()
    {
        var picture = PickPicture(SplashFolder, logRatio: true);
        if (picture is not null && Game.Scenes.ActiveSceneName == SplashSceneName)
        {
            Log.Info(Game.Scenes.ActiveSceneName);
            Show("SplashImage", picture);
        }
        else
        {
            Log.Info("ReportError");
        }
        StartRoutine(WaitTime());
    }

    public void LoadSplashImageMedalFilter()
    {
        var picture = PickPicture(MedalSplashFolder, logRatio: true);
        if (picture is not null && Game.Scenes.ActiveSceneName == MedalsSplashSceneName) Show("SplashImage", picture);
        StartRoutine(WaitTimeAndLoad());
    }

    public void LoadInstructionImage()
    {
        Log.Info("LoadInstructionImage");
        var picture = PickPicture(InstructionFolder, logRatio: false);
        if (picture is not null && Game.Scenes.ActiveSceneName == SplashSceneName)
        {
            Show("InstructionImage", picture);
            return;
        }
        Log.Info("ReportError");
        ShowWarningPanel();
        ReportError();
    }

    public IEnumerator WaitTime()
    {
        Log.Info("WaitTime");
        yield return new WaitRealSeconds(1.5f);
        LoadInstructionImage();
    }

    public IEnumerator WaitTimeAndLoad()
    {
        yield return new WaitRealSeconds(1.5f);
        LoadNextScene();
    }

    public void LoadNextScene() => Game.Scenes.Load(Game.Scenes.ActiveSceneIndex + 1);

    public void ButtonLoadNextScene() => LoadNextScene();

    public void ReportError() => SetAlertText(ConnectionError);

    public void SetTeamID(string teamID)
    {
        Log.Info("Setting Team ID: " + teamID);
        this.teamID = teamID;
    }

    public string GetTeamID() => teamID;

    public void Back() => HostApp.Quit(Game);

    /// <summary>The device picture of a folder for the window's shape, kept in <see cref="_splash"/>; null when the bundle lacks it.</summary>
    private Sprite? PickPicture(string folder, bool logRatio)
    {
        if (logRatio && asset_bundle is null)
            asset_bundle = (instance is { IsDestroyed: false } live && live != this ? live : Game.FindBehaviour<GameManager>())?.asset_bundle;
        var ratio = ScreenRatio(Game.ScreenWidth, Game.ScreenHeight);
        if (logRatio) Log.Info(ratio.ToString(CultureInfo.InvariantCulture));
        _splash = asset_bundle?.LoadSprite(folder + DevicePicture(ratio));
        return _splash;
    }

    /// <summary>
    /// The screen's ratio: for the smallest whole n ≥ 1 at which (w/h)·n, rounded to two decimals, is a whole number,
    /// that two-decimal value divided by n (single precision, midpoints to even). 1080 x 1920 gives 0.5625.
    /// </summary>
    public static float ScreenRatio(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        var aspect = (float)width / height;
        for (var n = 1; n <= 10_000; n++)
        {
            var scaled = aspect * n;
            var twoDecimals = MathF.Round(scaled, 2, MidpointRounding.ToEven);
            if (twoDecimals == MathF.Round(scaled, MidpointRounding.ToEven)) return twoDecimals / n;
        }
        return aspect;
    }

    /// <summary>The device picture for a screen ratio, testing the rows of the picture table in order.</summary>
    public static string DevicePicture(float r)
    {
        if (r <= 0.5f) return "iphonex.jpg";
        if (r > 0.5f && r <= 0.5624f) return "iphone6p7p.jpg";
        if (r > 0.5f && r <= 0.5626f) return "iphone67.jpg";
        if (r > 0.563f && r <= 0.6f) return "iphone5.jpg";
        if (r > 0.6f && r <= 0.7f) return "iphone4.jpg";
        if (r > 0.7f) return "ipad.jpg";
        return "android.jpg";
    }

    private void Show(string objectName, Sprite picture)
    {
        var image = SceneObject.Find(objectName)?.GetBehaviour<Image>();
        if (image is null) return;
        image.Sprite = picture;
        image.Enabled = true;
    }

    private void SetAlertText(string text)
    {
        if (AlertText is { IsDestroyed: false } && AlertText.GetBehaviour<Text>() is { } label) label.Content = text;
    }

    private void ShowWarningPanel()
    {
        if (WarningPanel is not { IsDestroyed: false } || WarningPanel.GetBehaviour<CanvasGroup>() is not { } group) return;
        group.Alpha = 1;
        group.BlocksRaycasts = true;
        group.Interactable = true;
    }
}
