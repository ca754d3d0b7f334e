namespace Engine.Recording;

/// <summary>
/// Feeds a microphone's samples to a recorder, stamped by the recording's clock as they arrive. The samples are
/// only recorded, never played: the user does not hear their own voice.
/// </summary>
public sealed class AudioInput : IDisposable
{
    private readonly MP4Recorder _recorder;
    private readonly RecordingClock _clock;
    private readonly Microphone _microphone;

    public AudioInput(MP4Recorder recorder, RecordingClock clock, Microphone microphone)
    {
        if (microphone.Frequency != recorder.SampleRate || microphone.Channels != recorder.ChannelCount)
            throw new ArgumentException($"the microphone gives {microphone.Channels} channels at {microphone.Frequency} Hz; the recorder takes {recorder.ChannelCount} at {recorder.SampleRate} Hz", nameof(microphone));
        _recorder = recorder;
        _clock = clock;
        _microphone = microphone;
        microphone.SamplesArrived += Commit;
    }

    public void Dispose() => _microphone.SamplesArrived -= Commit;

    private void Commit(short[] samples, int count) => _recorder.CommitSamples(samples.AsSpan(0, count), _clock.Timestamp);
}
