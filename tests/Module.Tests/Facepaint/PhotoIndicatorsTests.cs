/*
 * Runs the medals screen frame by frame and checks how the recording indicators change. OpenMedals
 * loads the scene and hands out its recorder and record button, which the tests then drive
 * directly. The photo test adds DrawnState, which samples the indicators once per frame, so a
 * change that lasts a single frame is caught. The badge test compares only the state after each
 * press, so it reads the objects directly.
 */
using ClubModule.Facepaint;
using ClubModule.Scenes;

namespace Module.Tests.Facepaint;

/// <summary>A photo shows the camera, the mask and the screen's decoration, never the indicators that come and go.</summary>
public class PhotoIndicatorsTests
{
    /// <summary>Notes, after the frame's steps (what that frame draws), whether the indicators show and which record button face.</summary>
    private sealed class DrawnState : FrameSystem
    {
        public required Func<(bool Badge, bool Saved, string Button)> Read { get; init; }
        public List<(bool Badge, bool Saved, string Button)> Frames { get; } = new();

        public override void Animate() => Frames.Add(Read());
    }

    /// <summary>The medals screen, recording without the microphone.</summary>
    private static ModuleTestGame OpenMedals(out Recorder recorder, out RecordButton button)
    {
        var t = new ModuleTestGame();
        RecorderSettings.For(t.Game).MicrophoneAllowed = false;
        t.Game.Scenes.LoadNow(MedalsFacepaintScene.Name);
        t.Game.RunFrames(2);
        recorder = t.Game.FindBehaviour<Recorder>()!;
        button = t.Game.FindBehaviour<RecordButton>()!;
        return t;
    }

    [Fact]
    public void The_frame_a_photo_is_read_from_has_no_saved_pill_no_recording_badge_and_an_idle_record_button_and_the_next_has_them_again()
    {
        using var t = OpenMedals(out var recorder, out var button);
        // Added after OpenMedals has run its two frames, so the list begins with the first frame
        // run below.
        var state = t.Game.AddSystem(new DrawnState
        {
            Read = () => (button.badge!.ActiveInHierarchy, recorder.saved!.ActiveInHierarchy, button.buttonImage!.Sprite!.Name),
        });
        recorder.StartRecording();
        // Shown by hand, as nothing has been saved here: the photo needs a visible pill to hide.
        recorder.saved!.SetActive(true);
        t.Game.RunFrame();
        // The photo is read from the next frame: of the two run below, the first lacks the
        // indicators and the second has them back, which makes three entries with the frame
        // before.
        recorder.MakeScreenShot();
        t.Game.RunFrames(2);
        recorder.StopRecording();

        Assert.Equal([(true, true, "record_True"), (false, false, "record_False"), (true, true, "record_True")], state.Frames);
    }

    [Fact]
    public void While_recording_the_badge_takes_the_instructions_place_and_gives_it_back_when_the_video_stops()
    {
        using var t = OpenMedals(out var recorder, out var button);
        var instruction = button.underBadge!;
        Assert.Equal("Elige tu look de campeón", instruction.GetBehaviour<Text>()!.Content);
        Assert.True(instruction.ActiveSelf);

        button.Toggle();
        t.Game.RunFrame();
        Assert.Equal((true, false), (button.badge!.ActiveSelf, instruction.ActiveSelf));
        button.Toggle();
        t.Game.RunFrame();
        Assert.Equal((false, true), (button.badge!.ActiveSelf, instruction.ActiveSelf));
        Assert.False(recorder.IsRecording);
    }
}
