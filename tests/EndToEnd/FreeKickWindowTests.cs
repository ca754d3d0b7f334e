using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The free-kick game in a real window: the menu, a kick in flight and the game-over screen, as screenshots.</summary>
public class FreeKickWindowTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    private static (Screenshot Shot, List<JsonObject> Events) Play(string label, int frames, string? script = null)
    {
        var folder = AppProcess.TempFolder(label);
        var png = Path.Combine(folder, label + ".png");
        var events = Path.Combine(folder, "events.jsonl");
        // A fixed seed draws the same crowd in the stands every run, so a picture that passes once passes every time.
        List<string> args = ["game", "--seed", "7", "--frames", frames.ToString(), "--frame-time", "0.0166667", "--screenshot", png, "--events", events, "--data-dir", folder, "--quiet"];
        if (script is not null) args.AddRange(["--script", Fixture(script)]);
        var run = AppProcess.Run([.. args], TimeSpan.FromSeconds(120), window: true);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        var shot = Screenshot.Load(png);
        var recorded = File.ReadLines(events).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Directory.Delete(folder, true);
        return (shot, recorded);
    }

    private static bool Gold(Raylib_cs.Color c) => c.R > 220 && c.G > 150 && c.B < 110;
    private static bool Navy(Raylib_cs.Color c) => c.R < 60 && c.G < 90 && c.B > 50 && c.B > c.R + 20;
    private static bool Light(Raylib_cs.Color c) => c.R > 215 && c.G > 215 && c.B > 215;
    private static bool Night(Raylib_cs.Color c) => c.R < 40 && c.G < 50 && c.B > c.R + 10;
    private static bool Dark(Raylib_cs.Color c) => c.R < 110 && c.G < 110 && c.B < 110;
    private static bool Pale(Raylib_cs.Color c) => c.R > 90 && c.G > 90 && c.B > 90;
    private static bool Grass(Raylib_cs.Color c) => c.G > 100 && c.G > c.R + 40 && c.G > c.B + 40;

    [Fact]
    public void The_menu_shows_the_crest_the_title_and_the_gold_play_button()
    {
        var (shot, events) = Play("menu", 120);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Contains(events, e => (string?)e["type"] == "scene" && (string?)e["name"] == "FreeKick");
        Assert.True(shot.DistinctColours() > 200, "the menu is nearly one colour");
        Assert.True(shot.Share(Night, 0.1f, 0.0f, 0.9f, 0.08f) > 0.6, "the night sky behind the crest is missing");
        Assert.True(shot.Share(c => c.R > 180 && c.G < 80 && c.B < 90, 0.35f, 0.15f, 0.65f, 0.3f) > 0.1, "the red of the crest is missing");
        // "TIRO LIBRE" in gold letters, "JUGAR" in dark letters on the gold button, the blue buttons below.
        Assert.True(shot.Share(Gold, 0.15f, 0.37f, 0.85f, 0.43f) > 0.12, "the gold title is not drawn");
        Assert.True(shot.Share(Gold, 0.25f, 0.53f, 0.75f, 0.58f) > 0.5, "the play button is not drawn");
        // This region lies inside the gold button measured above, so navy pixels here can only be
        // lettering on it.
        Assert.True(shot.Share(Navy, 0.38f, 0.545f, 0.62f, 0.565f) > 0.08, "the play button has no label");
        Assert.True(shot.Share(Light, 0.35f, 0.63f, 0.65f, 0.655f) > 0.1, "the tutorial button has no label");
    }

    [Fact]
    public void A_kick_in_flight_shows_the_pitch_the_score_badge_and_the_lives()
    {
        var (shot, events) = Play("flight", 140, "freekick-goal.json");
        var kick = Assert.Single(events, e => (string?)e["type"] == "kick");
        Assert.InRange((int)kick["frame"]!, 120, 135);
        Assert.DoesNotContain(events, e => (string?)e["type"] == "verdict");
        Assert.Contains(events, e => (string?)e["type"] == "screen" && (string?)e["screen"] == "GameScene");

        Assert.True(shot.Share(Grass, 0f, 0.6f, 1f, 1f) > 0.6, "the pitch is not drawn");
        Assert.True(shot.Share(Light, 0.1f, 0.38f, 0.9f, 0.55f) > 0.02, "the goal frame and net are not drawn");
        Assert.True(shot.Share(Gold, 0.03f, 0.02f, 0.3f, 0.07f) > 0.05, "the score badge is not drawn");
        // Three empty hearts: pale outlines in a dark capsule. The capsule is see-through, so its inside is dark over
        // any supporter behind it (a white or gold shirt included), where the open stands are mostly bright.
        Assert.True(shot.Share(Dark, 0.38f, 0.03f, 0.62f, 0.06f) > 0.65, "the lives capsule is not drawn");
        Assert.True(shot.Share(Pale, 0.36f, 0.02f, 0.64f, 0.07f) > 0.05, "the hearts are not drawn");
        // The ball has left its spot: the spot in front of the camera holds no ball any more.
        Assert.True(shot.Share(Light, 0.42f, 0.72f, 0.58f, 0.8f) < 0.05, "the ball is still on its spot");
    }

    [Fact]
    public void A_miss_with_no_life_left_shows_the_game_over_card()
    {
        // 330 frames are 5.5 s, which must cover the kick, its verdict and the change to the
        // game-over screen.
        var (shot, events) = Play("gameover", 330, "freekick-miss.json");
        var verdict = Assert.Single(events, e => (string?)e["type"] == "verdict");
        Assert.False((bool)verdict["isGoal"]!);
        Assert.Contains(events, e => (string?)e["type"] == "screen" && (string?)e["screen"] == "GameOver");

        Assert.True(shot.Share(Navy, 0.15f, 0.3f, 0.85f, 0.75f) > 0.45, "the game-over card is not drawn");
        Assert.True(shot.Share(Gold, 0.15f, 0.22f, 0.85f, 0.27f) > 0.1, "the card's gold title is not drawn");
        Assert.True(shot.Share(Light, 0.4f, 0.36f, 0.6f, 0.43f) > 0.1, "the score is not written");
        Assert.True(shot.Share(Gold, 0.25f, 0.54f, 0.75f, 0.59f) > 0.5, "the restart button is not drawn");
    }

    [Fact]
    public void The_game_plays_in_front_of_full_stands_and_its_hints_stay_readable()
    {
        var (shot, _) = Play("stadium", 120, "freekick-play.json");
        // Behind the goal: supporters in navy and gold on the terraces, no flat grey wall.
        Assert.True(shot.Share(Gold, 0f, 0.1f, 1f, 0.32f) > 0.04, "no supporters in gold");
        // Wider than Navy, to take in lighter blues: (70, 90, 140) passes here but has too much
        // red for Navy.
        Assert.True(shot.Share(c => c.B > c.R + 30 && c.B > 70, 0f, 0.1f, 1f, 0.32f) > 0.25, "no navy seats and shirts");
        // Grey means channels less than 12 apart and red from 111 to 189, so (150, 155, 148)
        // counts while the white net and dark shadows do not.
        Assert.True(shot.Share(c => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12 && c.R is > 110 and < 190, 0f, 0.1f, 1f, 0.4f) < 0.08,
            "a flat grey band where the stands should be");
        // The swipe hint sits on a navy card of its own at the bottom, in light letters.
        Assert.True(shot.Share(Navy, 0.2f, 0.92f, 0.8f, 0.97f) > 0.4, "the swipe hint has no card");
        Assert.True(shot.Share(Light, 0.2f, 0.92f, 0.8f, 0.97f) > 0.05, "the swipe hint is not written");

        // A second run with its own folder and script, because one screenshot can't show both
        // hints.
        var (tutorial, _) = Play("tutorial", 120, "freekick-tutorial.json");
        // The hint's card is under the badge, and the goal mouth is left clear for the corners the hint points out.
        Assert.True(tutorial.Share(Navy, 0.1f, 0.1f, 0.9f, 0.18f) > 0.4, "the hint card is not under the badge");
        Assert.True(tutorial.Share(Light, 0.1f, 0.1f, 0.9f, 0.18f) > 0.05, "the hint is not written");
        Assert.True(tutorial.Share(Light, 0.17f, 0.33f, 0.83f, 0.45f) > 0.04, "the goal's net is hidden");
    }
}
