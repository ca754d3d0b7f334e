using ClubModule.Host;

namespace ClubModule.FaceTracking;

/// <summary>
/// The desktop's stand-in for the phone's permission prompts: a permission is granted unless the host's desktop key
/// says "denied" (`App prefs set desktop_camera_permission denied`); asking is logged and not awaited.
/// </summary>
public static class Permissions
{
    public static bool HasUserAuthorizedPermission(Game game, string permission) =>
        game.Preferences.GetString(CameraPermissionBinding.Key) != "denied";

    public static void RequestUserPermission(Game game, string permission) =>
        game.Log.Info("permission requested: " + permission);
}
