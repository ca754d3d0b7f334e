using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays one clip in 2D (no spatial attenuation): from the start on every <see cref="Play"/>, once or looping,
/// at a volume, with a mute switch. The playback position runs in real time, so it is the same on a machine
/// without an audio device and on the headless platform, where the source is always silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private AudioVoice? _voice;
    private bool _loop;
    private float _volume = 1f;
    private bool _mute;
    private long _startedFrame = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            ReleaseVoice();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            ReleaseVoice();
            if (IsPlaying) StartVoice();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _voice?.SetVolume(EffectiveVolume); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; _voice?.SetVolume(EffectiveVolume); }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>How many times playback was started; a restart from the beginning counts again.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Playing, unmuted, at a volume above zero: what a listener would hear on a machine with sound.</summary>
    public bool IsAudible => IsPlaying && !_mute && _volume > 0f;

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Starts the clip from its beginning, cutting off what this source was playing. Without a clip nothing plays.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        PlaybackTime = 0f;
        IsPlaying = true;
        PlayCount++;
        _startedFrame = Time.FrameCount;
        StartVoice();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        PlaybackTime = 0f;
        _voice?.Stop();
    }

    protected override void OnEnabled() => AudioSystem.Of(Game).Add(this);

    protected override void OnDisabled()
    {
        Stop();
        AudioSystem.Of(Game).Remove(this);
    }

    protected override void OnDestroyed()
    {
        ReleaseVoice();
        AudioSystem.Of(Game).Remove(this);
    }

    /// <summary>Moves the playback position on by a frame of real time and feeds the device.</summary>
    internal void Advance(float realSeconds, long frame)
    {
        if (!IsPlaying || _clip is null) return;
        _voice?.Update();
        if (frame == _startedFrame) return;
        PlaybackTime += realSeconds;
        if (PlaybackTime < _clip.Length) return;
        if (_loop && _clip.Length > 0) PlaybackTime %= _clip.Length;
        else { IsPlaying = false; PlaybackTime = 0f; }
    }

    internal void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private void StartVoice()
    {
        if (_clip is null) return;
        _voice ??= AudioSystem.Of(Game).CreateVoice(_clip, _loop);
        _voice?.Play(EffectiveVolume);
    }
}
