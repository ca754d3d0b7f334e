
/*
 * Checks how scenes are loaded, what survives a load and how objects are found by name. Two scenes
 * are registered with functions that build their objects, and are addressed by name or by the
 * order of registration. LoadNow takes effect at once, whereas Load is a request carried out at
 * the end of the frame, so tests using it run a frame before looking at the result.
 */
namespace Engine.Tests.Core;

public class SceneTests
{
    private sealed class Loader : Behaviour
    {
        public string? Target;
        public string? SeenAfterRequest;
        protected override void OnFrame()
        {
            if (Target is null) return;
            Game.Scenes.Load(Target);
            // Cleared after the request so that later frames don't ask again. The active scene is
            // then read in the same step, to show that the request hasn't switched it yet.
            Target = null;
            SeenAfterRequest = Game.Scenes.ActiveSceneName;
        }
    }

    private static TestGame WithScenes()
    {
        var t = new TestGame();
        // The order of these calls sets the indexes: "First" is 0 and "Second" is 1.
        t.Game.Scenes.Add("First", g => new SceneObject(g, "first-thing").AddBehaviour<Loader>());
        t.Game.Scenes.Add("Second", g =>
        {
            new SceneObject(g, "second-thing");
            new SceneObject(g, "hidden").SetActive(false);
        });
        return t;
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_replaces_all_but_kept_objects()
    {
        using var t = WithScenes();
        t.Game.Scenes.LoadNow(0);
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        // Not marked as kept itself: it has to survive the load because its parent does.
        var keptChild = new SceneObject("kept child", kept.Transform);
        var loader = SceneObject.Find("first-thing")!.GetBehaviour<Loader>()!;
        loader.Target = "Second";

        t.Game.RunFrame();

        // The object is destroyed by the load, but the test still holds the reference and can read
        // the name it saw during the frame.
        Assert.Equal("First", loader.SeenAfterRequest);
        Assert.Equal("Second", t.Game.Scenes.ActiveSceneName);
        Assert.Equal(1, t.Game.Scenes.ActiveSceneIndex);
        Assert.Null(SceneObject.Find("first-thing"));
        Assert.NotNull(SceneObject.Find("second-thing"));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.False(keptChild.IsDestroyed);
        // Both ways of loading leave a "scene" event, the immediate one first.
        Assert.Equal(new[] { "First", "Second" }, t.Game.Events.OfType("scene").Select(e => (string)e["name"]!));
    }

    [Fact]
    public void Find_matches_exact_names_of_active_objects_only()
    {
        using var t = WithScenes();
        t.Game.Scenes.LoadNow("Second");
        Assert.Null(SceneObject.Find("hidden"));
        // "second" is just the beginning of an existing name, which isn't enough for a match.
        Assert.Null(SceneObject.Find("second"));
        Assert.NotNull(SceneObject.Find("second-thing"));
    }

    [Fact]
    public void Unknown_scenes_are_logged_and_nothing_changes()
    {
        using var t = WithScenes();
        t.Game.Scenes.LoadNow(1);
        t.Game.Scenes.Load(7);
        t.Game.Scenes.Load("Nowhere");
        // Gives the two bad requests an end of frame at which they could take effect. The scene
        // must stay as it was, with one message for the index and one for the name.
        t.Game.RunFrame();
        Assert.Equal("Second", t.Game.Scenes.ActiveSceneName);
        Assert.True(t.Game.Log.Contains("build index 7 cannot be loaded"));
        Assert.True(t.Game.Log.Contains("\"Nowhere\" cannot be loaded"));
    }
}
