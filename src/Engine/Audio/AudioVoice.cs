using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// One source's sound on the audio device: a loaded sound for one-shot clips, a music stream for loops
/// (raylib loops streams without a gap). The stream reads its WAV bytes from native memory owned here.
/// </summary>
internal sealed unsafe class AudioVoice : IDisposable
{
    private readonly bool _loop;
    private Sound _sound;
    private Music _music;
    private byte* _streamData;
    private bool _disposed;

    public AudioVoice(AudioClip clip, bool loop)
    {
        _loop = loop;
        var wav = clip.ToWav();
        if (loop)
        {
            _streamData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(_streamData, wav.Length));
            fixed (byte* type = ".wav\0"u8)
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _streamData, wav.Length);
            _music.Looping = true;
        }
        else
        {
            fixed (byte* type = ".wav\0"u8)
            fixed (byte* data = wav)
            {
                var wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, wav.Length);
                _sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
        }
    }

    public bool Loop => _loop;

    public void Play(float volume)
    {
        SetVolume(volume);
        if (_loop)
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }
        else
        {
            Raylib.StopSound(_sound);
            Raylib.PlaySound(_sound);
        }
    }

    public void Stop()
    {
        if (_loop) Raylib.StopMusicStream(_music);
        else Raylib.StopSound(_sound);
    }

    public void SetVolume(float volume)
    {
        if (_loop) Raylib.SetMusicVolume(_music, volume);
        else Raylib.SetSoundVolume(_sound, volume);
    }

    /// <summary>Feeds the stream; called once per frame.</summary>
    public void Update()
    {
        if (_loop) Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_loop)
        {
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_streamData);
            _streamData = null;
        }
        else Raylib.UnloadSound(_sound);
    }
}
