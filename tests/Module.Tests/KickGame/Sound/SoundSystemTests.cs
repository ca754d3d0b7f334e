/*
 * Runs a scripted free kick for each table row and compares the sounds in the sound manager with
 * the lists the row expects. Rows differ in where the ball is aimed and whether the tutorial is
 * open, where neither crowd sound may start. The kick and its verdict both have to be over before
 * the sounds are read.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Sound;

public class SoundSystemTests
{
    public static TheoryData<bool, float, float, bool, SOUND_NAME[], SOUND_NAME[]> Kicks() => new()
    {
        // tutorial, goal point x and y, goal expected, effects played, effects not played
        { false, 0f, 1.0f, true, [SOUND_NAME.Shoot, SOUND_NAME.Ball_Hit_Goal, SOUND_NAME.Crowd_Goal], [SOUND_NAME.Ball_Hit_Goal_Extra, SOUND_NAME.Crowd_Out] },
        { false, -3.2f, 1.9f, true, [SOUND_NAME.Shoot, SOUND_NAME.Ball_Hit_Goal_Extra, SOUND_NAME.Crowd_Goal], [SOUND_NAME.Ball_Hit_Goal, SOUND_NAME.Crowd_Out] },
        { false, 9f, 1.0f, false, [SOUND_NAME.Shoot, SOUND_NAME.Crowd_Out], [SOUND_NAME.Ball_Hit_Goal, SOUND_NAME.Crowd_Goal] },
        { true, 0f, 1.0f, true, [SOUND_NAME.Shoot, SOUND_NAME.Ball_Hit_Goal], [SOUND_NAME.Crowd_Goal, SOUND_NAME.Crowd_Out] },
        { true, 9f, 1.0f, false, [SOUND_NAME.Shoot], [SOUND_NAME.Crowd_Goal, SOUND_NAME.Crowd_Out] },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void A_kick_and_its_verdict_play_their_effects_and_the_crowd_stays_quiet_in_the_tutorial(
        bool tutorial, float x, float y, bool goal, SOUND_NAME[] played, SOUND_NAME[] silent)
    {
        using var game = new FreeKickGame(startPlaying: false);
        game.StartPlaying();
        if (tutorial)
        {
            // The tutorial must be open before the kick, and the two frames let the game run with
            // it first.
            UIManager.share!.ViewTutorial();
            game.Frames(2);
        }
        var sound = SoundManager.share!;
        game.KickAt(new Vector3(x, y, 0));
        var verdict = game.WaitForVerdict();
        Assert.Equal(goal, verdict?.IsGoal);
        // A key in soundSFX counts as played, so neither the order nor the number of plays is
        // checked.
        foreach (var effect in played)
            Assert.True(sound.soundSFX.ContainsKey(effect), $"{effect} was not played");
        foreach (var effect in silent)
            Assert.False(sound.soundSFX.ContainsKey(effect), $"{effect} was played");
    }
}
