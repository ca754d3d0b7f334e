
namespace ClubModule.KickGame;

/// <summary>
/// Named animations of a screen element (a slide, a pulse): each clip has a length and a pose function of
/// its normalised time, played one at a time in game time.
/// </summary>
public sealed class PanelAnimation : Behaviour
{
    private readonly Dictionary<string, (float Length, Action<float> Pose)> _clips = [];
    private string? _playing;
    private float _time;

    public string? Current => _playing;
    public bool IsPlaying => _playing is not null;

    public void Add(string name, float length, Action<float> pose) => _clips[name] = (MathF.Max(length, 1e-4f), pose);

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Plays a clip from its start; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"{SceneObject.Name}: no animation '{name}'");
            return;
        }
        _playing = name;
        _time = 0;
        clip.Pose(0);
    }

    protected override void OnFrame()
    {
        if (_playing is null) return;
        var (length, pose) = _clips[_playing];
        _time += Time.FrameTime;
        var t = MathF.Min(_time / length, 1f);
        pose(t);
        if (t >= 1f) _playing = null;
    }
}
