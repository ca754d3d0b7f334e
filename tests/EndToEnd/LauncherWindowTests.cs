/*
 * Starts the program in a real window by two routes and checks what comes up. One test asks for
 * the launcher and looks for its panel, text and buttons in a screenshot; the other passes a scene
 * id and reads the scene changes from the event log.
 */
using System.Text.Json.Nodes;

namespace EndToEnd;

public class LauncherWindowTests
{
    [Fact]
    public void The_launcher_window_draws_the_waiting_panel_and_its_text()
    {
        var folder = AppProcess.TempFolder("launcher");
        var png = Path.Combine(folder, "launcher.png");
        var run = AppProcess.Run(["launcher", "--frames", "45", "--screenshot", png, "--data-dir", folder, "--quiet"], window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);

        var shot = Screenshot.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Not blank: the night background, the gold dots and buttons, and light text.
        Assert.True(shot.DistinctColours() > 20, "the frame is nearly one colour");
        Assert.True(shot.Share(c => c.R < 40 && c.G < 50 && c.B > 40 && c.B < 90) > 0.3, "the background is missing");
        // The text "Loading..." sits in the upper middle of the waiting panel: light pixels there.
        Assert.True(shot.Share(c => c.R > 200 && c.G > 200 && c.B > 200, 0.2f, 0.26f, 0.8f, 0.36f) > 0.01, "the waiting text is not drawn");
        // The desktop host's choice: gold buttons in the lower part.
        Assert.True(shot.Share(c => c.R > 200 && c.G > 160 && c.B < 90, 0.1f, 0.6f, 0.9f, 0.95f) > 0.15, "the experience buttons are not drawn");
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
        // Exactly two scene events, in this order: index 0 loads first, then index 3. The id on
        // the command line is 2, so id and build index must not be mixed up. The count also makes
        // scenes[1] below valid.
        Assert.Equal([0, 3], scenes.Select(e => (int)e["index"]!));
        Assert.Equal("FreeKick", (string?)scenes[1]["name"]);
        // Bounds the switch on both sides: it may come neither at once nor later than 0.8 s.
        Assert.InRange((double)scenes[1]["realTime"]!, 0.28, 0.8);
        Directory.Delete(folder, true);
    }
}
