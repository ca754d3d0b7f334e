using Engine.Core;
using Engine.Platforms.Window;

namespace Engine.Audio;

/// <summary>
/// The game's audio: plays on the window's audio device (never headless), moves every playing source on once
/// per frame, and releases the sources' sounds at shutdown, before the window closes the device. With no
/// device, or with sound switched off (<see cref="ProgramFiles.AudioEnabled"/>), every source plays silently with the same timing.
/// </summary>
public sealed class AudioSystem : FrameSystem
{
    /// <summary>The rate and channel count the game's sound is mixed at (the sounds are made at this rate; stereo).</summary>
    public const int OutputSampleRate = 44100;
    public const int OutputChannels = 2;

    private readonly List<AudioSource> _sources = [];
    private bool _triedDevice;
    private bool _deviceOpen;

    public static AudioSystem Of(Game game) => game.GetSystem<AudioSystem>() ?? game.AddSystem(new AudioSystem());

    /// <summary>True when sounds only keep time (headless, no device, or switched off).</summary>
    public bool IsSilent
    {
        get
        {
            OpenDeviceOnce();
            return !_deviceOpen;
        }
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    internal AudioVoice? CreateVoice(AudioClip clip, bool loop)
    {
        OpenDeviceOnce();
        if (!_deviceOpen || clip.FrameCount == 0) return null;
        return new AudioVoice(clip, loop);
    }

    public override void EndOfFrame()
    {
        var seconds = Game.Time.UnscaledFrameTime;
        var frame = Game.Time.FrameCount;
        for (var i = _sources.Count - 1; i >= 0; i--)
            if (i < _sources.Count) _sources[i].Advance(seconds, frame);
    }

    public override void Shutdown()
    {
        foreach (var source in _sources) source.ReleaseVoice();
        _sources.Clear();
        _deviceOpen = false;
    }

    private void OpenDeviceOnce()
    {
        if (_triedDevice) return;
        _triedDevice = true;
        if (Game.Platform is not WindowPlatform window) return;
        if (!ProgramFiles.AudioEnabled)
        {
            Game.Log.Info("audio: switched off by the program's settings; sounds are silent");
            return;
        }
        _deviceOpen = window.HasAudio;
        Game.Log.Info(_deviceOpen ? "audio: playing on the audio device" : "audio: no audio device; sounds are silent");
    }
}
