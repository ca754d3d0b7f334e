namespace Engine.Recording;

/// <summary>
/// Feeds a microphone's samples to a recorder, stamped by the recording's clock as they arrive. The samples are
/// only recorded, never played: the user does not hear their own voice. Made without a clock, it keeps what
/// arrives until <see cref="Start"/> gives it one; those samples open the recording's sound, so a picture that
/// starts with the microphone's first sound has that sound from its first frame.
/// </summary>
public sealed class AudioInput : IDisposable
{
    private readonly MP4Recorder _recorder;
    private readonly Microphone _microphone;
    private readonly Lock _gate = new();
    private readonly List<short[]> _early = new();
    private RecordingClock? _clock;

    public AudioInput(MP4Recorder recorder, RecordingClock? clock, Microphone microphone)
    {
        if (microphone.Frequency != recorder.SampleRate || microphone.Channels != recorder.ChannelCount)
            throw new ArgumentException($"the microphone gives {microphone.Channels} channels at {microphone.Frequency} Hz; the recorder takes {recorder.ChannelCount} at {recorder.SampleRate} Hz", nameof(microphone));
        _recorder = recorder;
        _clock = clock;
        _microphone = microphone;
        microphone.SamplesArrived += Commit;
    }

    /// <summary>Starts stamping with <paramref name="clock"/>; what arrived before goes in first, at its start.</summary>
    public void Start(RecordingClock clock)
    {
        lock (_gate)
        {
            _clock = clock;
            foreach (var block in _early) _recorder.CommitSamples(block, 0);
            _early.Clear();
        }
    }

    public void Dispose() => _microphone.SamplesArrived -= Commit;

    private void Commit(short[] samples, int count)
    {
        lock (_gate)
        {
            if (_clock is null) _early.Add(samples.AsSpan(0, count).ToArray());
            else _recorder.CommitSamples(samples.AsSpan(0, count), _clock.Timestamp);
        }
    }
}
