
namespace ClubModule.Host;

/// <summary>
/// How the desktop raises the camera-permission screen: the host writes "denied" to the desktop-only key
/// <see cref="Key"/> (for example with `App prefs set desktop_camera_permission denied`), and the launcher shows
/// the screen once for each time the value turns to "denied".
/// </summary>
public sealed class CameraPermissionBinding : Behaviour
{
    public const string Key = "desktop_camera_permission";

    private bool _denied;

    public SceneDispatcher? Dispatcher { get; set; }

    protected override void OnFrame()
    {
        var denied = Preferences.GetString(Key) == "denied";
        if (denied && !_denied) Dispatcher?.OnPermissionError(true);
        _denied = denied;
    }
}
