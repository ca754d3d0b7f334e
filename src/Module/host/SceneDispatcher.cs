using System.Globalization;

namespace ClubModule.Host;

/// <summary>
/// The launcher: reads the host's request (scene_id) every frame, shows the waiting panel while nothing valid is
/// asked for, and after a short countdown replaces itself with the requested experience's scene.
/// </summary>
public sealed class SceneDispatcher : Behaviour
{
    public const string PermissionMessage =
        "It seems like we don’t have permission to access your camera.Please go to your device settings to enable camera access to enjoy this augmented reality experience! Go to Settings > Apps >  PFendrix > Permissions > Camera.";

    public CanvasGroup? WarningPanel;
    public Text? errorText;
    public SceneObject? errorScreen;
    public Text? errorTextCameraScreen;
    public float time = 0.3f;

    protected override void OnEnabled()
    {
        if (Preferences.GetInt(HostPreferences.FromPlexa.Name, -1) != 1) return;
        Log.Info("Calling Loading screen from Plexa");
        Preferences.SetInt(HostPreferences.FromPlexa.Name, -1);
    }

    protected override void OnStarted()
    {
        Log.Info("scene_id: " + Preferences.GetInt(HostPreferences.SceneId.Name, -100).ToString(CultureInfo.InvariantCulture));
        var id = Preferences.GetInt(HostPreferences.SceneId.Name, -1);
        if (id < 0 || id > 4 || id == 3)
        {
            Preferences.SetInt(HostPreferences.IsFirstTimeLaunch.Name, -1);
            dispatchSceneTo(Preferences.GetInt(HostPreferences.SceneId.Name, -1));
        }
        dispatchSceneTo(Preferences.GetInt(HostPreferences.SceneId.Name, -1));
    }

    protected override void OnFrame() => dispatchSceneTo(Preferences.GetInt(HostPreferences.SceneId.Name, -1));

    /// <summary>One dispatch step for a request: count down and load its scene, or show the waiting text.</summary>
    public void dispatchSceneTo(int id)
    {
        var buildIndex = id switch { 0 => 1, 1 => 2, 2 => 3, 3 => 5, 4 => 1, _ => -1 };
        if (buildIndex < 0)
        {
            if (errorText is not null) errorText.Content = id == -2 ? "LOADING..." : "Loading...";
            if (WarningPanel is not null) WarningPanel.Alpha = 1;
            return;
        }

        OnPermissionError(false);
        if (time >= 0)
        {
            time -= Time.FrameTime;
            return;
        }
        if (id == 0) Log.Info("Loading after..." + time.ToString(CultureInfo.InvariantCulture));
        Game.Scenes.Load(buildIndex);
    }

    public void OnPermissionError(bool setActive)
    {
        if (errorText is not null) errorText.Content = PermissionMessage;
        errorScreen?.SetActive(setActive);
    }

    /// <summary>For the launcher's buttons: asks for an experience; the next frame's dispatch step acts on it.</summary>
    public void LoadScene(int sceneID) => Preferences.SetInt(HostPreferences.SceneId.Name, sceneID);

    public void Back() => HostApp.Quit(Game);
}
