
namespace ClubModule.Facepaint;

/// <summary>Desktop settings of the recorder, given by the App: an audio file that stands in for the microphone, or no microphone at all.</summary>
public sealed class RecorderSettings : FrameSystem
{
    /// <summary>When false, videos are recorded without sound whatever the scene says, and the microphone is never opened.</summary>
    public bool MicrophoneAllowed { get; set; } = true;

    /// <summary>Played as the microphone's input (looped, at its own pace); null records the desktop's default input.</summary>
    public string? MicrophoneFile { get; set; }

    /// <summary>
    /// How long a recording waits for the microphone's first sample before it goes on without sound: a live input
    /// that gives nothing in <see cref="Recorder.MicrophoneWaitSeconds"/> is taken as dead.
    /// </summary>
    public float MicrophoneWaitSeconds { get; set; } = Recorder.MicrophoneWaitSeconds;

    /// <summary>
    /// How long closing the screen waits for a video in progress to finish before it is discarded: long enough for
    /// any recording on a normal close; the program sets it short when a signal asks it to end at once.
    /// </summary>
    public float FinishOnCloseSeconds { get; set; } = 10f;

    public static RecorderSettings For(Game game) => game.GetSystem<RecorderSettings>() ?? game.AddSystem(new RecorderSettings());
}
