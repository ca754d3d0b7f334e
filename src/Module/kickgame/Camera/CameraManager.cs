/*
 * Alternates between a waiting pose and one glide per kick, with _isCameraMoving as the switch.
 * reset places both cameras and clears the flag; a kick reaches MoveCameraWhenShoot through the
 * static Shoot.EventShoot, sets the flag and starts the tween, and further kicks are ignored until
 * reset runs again. The tween moves only the position, while a SmoothLookAt on the main camera, if
 * there is one, turns it towards the ball.
 */
using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// Frames the kick: before every kick the main camera stands behind the ball looking at the goal and the back camera
/// (this object's rig) stands beyond the goal looking at the ball; when the ball is kicked the main camera rises and
/// glides towards the goal while it keeps the ball in view.
/// </summary>
public sealed class CameraManager : Behaviour
{
    private const float Rad2Deg = 57.29578f;

    public static CameraManager? share;

    public static event Action EventReset = delegate { };
    public static event Action EventBeginIntroMovement = delegate { };
    public static event Action EventEndIntroMovement = delegate { };

    public SceneObject _cameraMain = null!;
    public SceneObject? _cameraBack;
    public Camera[] _camerasMain = [];
    public int _FOVportrait = 43;
    public int _FOVlandscape = 30;
    public bool isPortrait = true;
    public Camera _cameraMainComponent = null!;
    public float yBackCamera = 1.0f;
    public float cameraMainDistanceToBall = -5.0f;
    public float cameraMainY = 1.7f;
    public bool _isCameraMoving;
    public Tween? _tweenCamera;
    public float testXZ = 0.8f;
    public float testY = 5.0f;
    public float _currentFOV;

    protected override void OnCreated()
    {
        // The first live instance in a game keeps the slot; one that is destroyed or belongs to
        // another Game is replaced.
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _cameraMainComponent = _cameraMain.GetBehaviour<Camera>()!;
    }

    protected override void OnStarted()
    {
        updateCameraFOV();
        Shoot.EventShoot += eventShoot;
    }

    protected override void OnDestroyed()
    {
        // The event is static and outlives this object, so a later kick would otherwise still call
        // the destroyed camera.
        Shoot.EventShoot -= eventShoot;
        if (share == this) share = null;
    }

    public void updateCameraFOV()
    {
        isPortrait = Game.ScreenHeight > Game.ScreenWidth;
        _currentFOV = isPortrait ? _FOVportrait : _FOVlandscape;
        foreach (var camera in _camerasMain)
            if (!camera.Orthographic) camera.FieldOfView = _currentFOV;
    }

    public void reset()
    {
        // A running glide or a look target would pull the camera out of the pose set below, so
        // both are dropped first.
        _tweenCamera?.Kill();
        _tweenCamera = null;
        if (_cameraMain.GetBehaviour<SmoothLookAt>() is { } look) look.target = null;
        _isCameraMoving = false;
        updateCameraFOV();

        var ball = Shoot.share?._ball.Transform.Position ?? Vector3.Zero;
        // The yaw follows the line from the ball to the world origin, or +Z when the ball is at
        // the origin. With the default distances and the ball at (0, 0, -11) the yaw is 0, so the
        // main camera goes to (0, 1.7, -16) and this rig to (0, 1, 10).
        var n = ball.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(-ball);
        var yaw = MathF.Atan2(n.X, n.Z);
        var sin = MathF.Sin(yaw);
        var cos = MathF.Cos(yaw);
        var main = _cameraMain.Transform;
        main.Position = new Vector3(ball.X + cameraMainDistanceToBall * sin, cameraMainY, ball.Z + cameraMainDistanceToBall * cos);
        main.EulerAngles = new Vector3(6f, yaw * Rad2Deg, 0);
        Transform.Position = new Vector3(10f * sin, yBackCamera, 10f * cos);
        Transform.LookAt(ball);
        EventReset();
    }

    public void eventShoot() => MoveCameraWhenShoot();

    public void MoveCameraWhenShoot()
    {
        if (_isCameraMoving) return;
        _isCameraMoving = true;
        var ball = Shoot.share!._ball.Transform;
        if (_cameraMain.GetBehaviour<SmoothLookAt>() is { } look) look.target = ball;
        var at = ball.Position;
        // The end point is fixed from where the ball lies now: at Z -11 the default 0.8 gives Z
        // -8.8, at height 5.
        _tweenCamera = _cameraMain.Transform.Move(new Vector3(testXZ * at.X, testY, testXZ * at.Z), 3.0f).SetEase(Ease.Linear);
        _currentFOV = _FOVportrait;
    }

    public void turnOn()
    {
        _cameraMain.SetActive(true);
        _cameraBack?.SetActive(false);
    }

    public void turnOff()
    {
        _cameraMain.SetActive(false);
        _cameraBack?.SetActive(false);
    }

    public void cameraFinishMoving() { }
}
