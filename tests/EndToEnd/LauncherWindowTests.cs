/*
 * Starts the program in a window and checks the launcher from outside. One test measures the
 * colours in regions of a screenshot, for a portrait and a wide window; the other reads the event
 * log to see which scenes a scene id leads to, and when.
 */
using System.Text.Json.Nodes;

namespace EndToEnd;

public class LauncherWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_launcher_window_draws_the_waiting_panel_and_the_experiences_in_the_apps_look(int width, int height)
    {
        var folder = AppProcess.TempFolder("launcher");
        var png = Path.Combine(folder, "launcher.png");
        var run = AppProcess.Run(["launcher", "--frames", "45", "--width", width.ToString(), "--height", height.ToString(), "--screenshot", png, "--data-dir", folder, "--quiet"], window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);

        var shot = Screenshot.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 200, "the frame is nearly flat");
        // The portrait screen stays whole in the middle of a wider window: a column of 9/16 of the height.
        var half = 0.5f * (9f / 16 * height) / width;
        // Turns a fraction of the portrait column into a fraction of the window. At 540 x 960 the
        // column is the whole width and X(0.25) is 0.25; at 1280 x 720 it is 405 pixels wide and
        // X(0.25) is about 0.42.
        float X(float fraction) => 0.5f + (fraction - 0.5f) * 2 * half;
        // The stadium's night sky on top, the pitch's green at the bottom.
        Assert.True(shot.Share(c => c.B > c.R + 10 && c.R < 60 && c.G < 70, 0, 0, 1, 0.2f) > 0.5, "the night sky is missing");
        // Sky and pitch are measured over the full window width, without X, because they must also
        // fill the sides of a wide window.
        Assert.True(shot.Share(c => c.G > c.R + 30 && c.G > c.B, 0, 0.9f, 1, 1) > 0.3, "the pitch is missing");
        // "Loading..." under the crest: light pixels there.
        Assert.True(shot.Share(c => c.R > 200 && c.G > 200 && c.B > 200, X(0.3f), 0.25f, X(0.7f), 0.3f) > 0.03, "the waiting text is not drawn");
        // The experiences' card: the free-kick game's gold pill first, then three blue ones.
        Assert.True(shot.Share(c => c.R > 200 && c.G > 140 && c.B < 100, X(0.25f), 0.54f, X(0.75f), 0.6f) > 0.5, "the gold button is not drawn");
        // This region spans three buttons and what lies between them, hence a lower share than for
        // the single gold one.
        Assert.True(shot.Share(c => c.B > 150 && c.B > c.R + 60, X(0.25f), 0.64f, X(0.75f), 0.9f) > 0.2, "the blue buttons are not drawn");
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Scene_id_2_reaches_build_index_3_in_the_window()
    {
        var folder = AppProcess.TempFolder("dispatch");
        var events = Path.Combine(folder, "events.jsonl");
        var run = AppProcess.Run(["--scene-id", "2", "--frames", "60", "--events", events, "--data-dir", folder, "--quiet"], window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);

        var scenes = File.ReadLines(events).Select(l => JsonNode.Parse(l)!.AsObject()).Where(e => (string?)e["type"] == "scene").ToList();
        // Exactly two scene events in this order, which also makes the index 1 used below valid.
        Assert.Equal([0, 3], scenes.Select(e => (int)e["index"]!));
        Assert.Equal("FreeKick", (string?)scenes[1]["name"]);
        // The change must come neither at once nor late: 0.5 passes, 0.2 and 1.0 fail.
        Assert.InRange((double)scenes[1]["realTime"]!, 0.28, 0.8);
        Directory.Delete(folder, true);
    }
}
