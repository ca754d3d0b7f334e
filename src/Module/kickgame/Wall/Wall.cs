using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>
/// The defensive wall: from the sixth kick on it stands 11 units in front of the ball on the line to the near post,
/// with more bodies the more central the ball is (6 straight on, down to 2 at a wide angle), drawn at random from a
/// pool of differently dressed figures.
/// </summary>
public sealed class Wall : Behaviour
{
    private const float Rad2Deg = 57.29578f;

    public static Wall? share;

    public List<SceneObject> _bodiesEditor = [];
    public List<SceneObject> _bodies = null!;
    public Transform _poleLeft = null!;
    public Transform _poleRight = null!;
    public bool _isWall;

    /// <summary>Where the wall's bodies are drawn from; the scene may seed it for repeatable games.</summary>
    public Random random = new();

    public bool IsWall
    {
        get => _isWall;
        set
        {
            _isWall = value;
            SetActiveWall(value);
        }
    }

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        _bodies = [];
        _isWall = false;
        SetActiveWall(false);
    }

    protected override void OnDestroyed()
    {
        if (share == this) share = null;
    }

    public void SetActiveWall(bool active)
    {
        foreach (var body in _bodies.Concat(_bodiesEditor))
            if (body.ActiveSelf != active) body.SetActive(active);
    }

    public void OnToggle_Wall(bool active) => SetActiveWall(active);

    /// <summary>How many bodies a wall has for a ball at this world position.</summary>
    public static int BodyCount(Vector3 ballPosition)
    {
        var angle = MathF.Abs(AimAngle(ballPosition));
        return angle < 10 ? 6 : angle < 20 ? 5 : angle < 30 ? 4 : angle < 40 ? 3 : 2;
    }

    public void setWall(Vector3 ballPosition)
    {
        if (!_isWall)
        {
            SetActiveWall(false);
            return;
        }
        var angle = AimAngle(ballPosition);
        var count = BodyCount(ballPosition);

        _bodiesEditor.AddRange(_bodies);
        _bodies.Clear();
        foreach (var body in _bodiesEditor) body.SetActive(false);
        for (var i = 0; i < count && _bodiesEditor.Count > 0; i++)
        {
            var index = random.Next(_bodiesEditor.Count);
            _bodies.Add(_bodiesEditor[index]);
            _bodiesEditor.RemoveAt(index);
        }

        var post = angle > 0 ? _poleLeft.Position : _poleRight.Position;
        var planeZ = ballPosition.Z + 11f;
        var along = post - ballPosition;
        var w = MathF.Abs(along.Z) < 1e-6f ? ballPosition : ballPosition + along * ((planeZ - ballPosition.Z) / along.Z);
        w.Y = 0;
        w.Z = planeZ;
        var step = 0.5f * (angle >= 0 ? 1f : -1f);
        w.X -= step;
        foreach (var body in _bodies)
        {
            body.Transform.Position = new Vector3(w.X, 0, w.Z);
            w.X += step;
            body.SetActive(true);
        }
    }

    private static float AimAngle(Vector3 ballPosition)
    {
        var n = Vector3.Normalize(-ballPosition);
        return 90f - MathF.Atan2(n.Z, n.X) * Rad2Deg;
    }
}
