using Engine;

namespace ClubModule.Facepaint;

/// <summary>Desktop settings of the recorder, given by the App: an audio file that stands in for the microphone.</summary>
public sealed class RecorderSettings : FrameSystem
{
    /// <summary>Played as the microphone's input (looped, at its own pace); null records the desktop's default input.</summary>
    public string? MicrophoneFile { get; set; }

    public static RecorderSettings For(Game game) => game.GetSystem<RecorderSettings>() ?? game.AddSystem(new RecorderSettings());
}
