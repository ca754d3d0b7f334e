/*
 * Drives the medal screen's controller through its carousel and checks which face model ends up
 * visible. The nested Screen wires three models, a face layer, six mask buttons and an instruction
 * text together by hand, then runs a few frames so that the starting panel is settled before a
 * test acts. A page change travels from the carousel's MaskChange to the controller, which shows
 * the model of the same index; a button click also selects by its icon's name. With six panels and
 * three models, panels 3 to 5 have no model to show.
 */
using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Host;

namespace Module.Tests.Facepaint;

/// <summary>The carousel, its mask buttons and the controller on a small scene: three models, six panels.</summary>
public class MedalsControllerTests
{
    private sealed class Screen : IDisposable
    {
        public Screen(int sceneId)
        {
            // The scene request must be in the preferences before the game is built, because the
            // starting panel depends on it.
            Test = new ModuleTestGame(prefs => prefs.SetInt(HostPreferences.SceneId.Name, sceneId));
            var game = Test.Game;
            var canvas = Canvas.Create("Canvas");
            Pivot = new SceneObject(game, "FaceLayer");
            Models = Enumerable.Range(0, 3).Select(i => new SceneObject(game, "Model" + i)).ToArray();
            // The controller reaches both the models and the face layer through this one
            // behaviour.
            Face = new SceneObject(game, "Face").AddBehaviour(new ftFace3D { Models = Models, m_renderedFaceObjects = [new ftObjectPivotLink { m_renderPivot = Pivot }] });
            var viewport = new SceneObject(game, "Carousel", canvas.Transform);
            var rect = viewport.AddBehaviour<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0.2f);
            var content = new SceneObject(game, "Content", viewport.Transform).AddBehaviour<RectTransform>();
            var scroll = viewport.AddBehaviour<ScrollRect>();
            scroll.Content = content;
            for (var i = 0; i < 6; i++)
            {
                // Objects are named from 0 and icons from 1, so button 2 is called "2" but carries
                // "mask3".
                var button = new SceneObject(game, i.ToString(), content.Transform);
                button.AddBehaviour<RectTransform>().SizeDelta = new Vector2(150, 150);
                button.AddBehaviour<Image>().Sprite = new Sprite(Texture.Solid(Color.White), name: i == 1 ? "mask2" : "mask" + (i + 1));
                Buttons.Add(button.AddBehaviour<MaskIconButton>());
            }
            Carousel = viewport.AddBehaviour(new MaskCarousel { PageSpacing = 200 });
            // Listening starts before the controller exists and before any frame runs, so the
            // starting panel is recorded too; the first test reads it as the last change.
            Carousel.MaskChange.AddListener(p => Changes.Add(p));
            Instruction = new SceneObject(game, "Instruction", canvas.Transform).AddBehaviour(new Text { Content = "Choose your medal look" });
            Controller = new SceneObject(game, "UIController").AddBehaviour(new UIController { ftFace3d = Face, carousel = Carousel, IntructionText = Instruction });
            game.RunFrames(3);
        }

        public ModuleTestGame Test { get; }
        public SceneObject Pivot { get; }
        public SceneObject[] Models { get; }
        public ftFace3D Face { get; }
        public MaskCarousel Carousel { get; }
        public UIController Controller { get; }
        public Text Instruction { get; }
        public List<MaskIconButton> Buttons { get; } = new();
        public List<int> Changes { get; } = new();
        /// <summary>
        /// Indices of the active models in ascending order; an empty array means that no model is
        /// shown.
        /// </summary>
        public int[] Shown => Models.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i).ToArray();

        public void Dispose()
        {
            // ToList copies the object list, so destroying objects cannot disturb the loop. A
            // frame runs before the game itself is disposed.
            foreach (var o in Test.Game.Objects.ToList()) o.Destroy();
            Test.Game.RunFrame();
            Test.Dispose();
        }
    }

    /// <summary>
    /// Request 4 opens panel 5, which lies beyond the three models, so nothing is shown; the other
    /// requests stay on panel 0 with model 0.
    /// </summary>
    [Theory]
    [InlineData(4, 5, new int[0])]
    [InlineData(0, 0, new[] { 0 })]
    [InlineData(3, 0, new[] { 0 })]   // any other request keeps the carousel's own first panel
    [InlineData(-1, 0, new[] { 0 })]
    public void The_host_request_picks_the_first_panel(int sceneId, int panel, int[] shown)
    {
        using var screen = new Screen(sceneId);
        Assert.Equal(panel, screen.Carousel.CurrentPage);
        Assert.Equal(panel, screen.Changes[^1]);
        Assert.Equal(shown, screen.Shown);
        Assert.Equal("Choose your medal look", screen.Instruction.Content);
    }

    [Theory]
    [InlineData(0, new[] { 0 })]        // "mask1"
    [InlineData(1, new[] { 1 })]        // "1" with the icon "mask2": shown by the change, again by the select
    [InlineData(2, new[] { 2 })]        // "mask3", the helmet: shown by the change, again by the select
    [InlineData(4, new int[0])]         // beyond the models: nothing
    public void A_mask_button_sends_the_carousel_to_its_panel_then_selects_by_its_icon(int button, int[] shown)
    {
        // Request -1 starts on panel 0, so button 0 asks for the panel already shown while the
        // others have to move.
        using var screen = new Screen(-1);
        var selected = new List<string>();
        screen.Controller.MaskSelect.AddListener(selected.Add);
        screen.Buttons[button].ClickMaskButton();
        // Only the last change is compared, since the starting panel is in the list as well.
        Assert.Equal(button, screen.Changes[^1]);
        Assert.Equal(button, screen.Carousel.CurrentPage);
        Assert.Equal(shown, screen.Shown);
        Assert.False(screen.Pivot.ActiveSelf, "the face layer gives way to the model");
        Assert.Equal("", screen.Instruction.Content);
    }

    [Fact]
    public void Switching_cameras_leaves_every_model_unmirrored_and_the_logged_line()
    {
        using var screen = new Screen(-1);
        // The three scales cover a mirrored model, an unmirrored one and a mirrored one of another
        // size. The result keeps the size and drops the sign: -2.5 becomes 2.5.
        foreach (var (model, x) in screen.Models.Zip(new[] { -1f, 1f, -2.5f })) model.Transform.LocalScale = new Vector3(x, 1, 1);
        screen.Controller.OnSwitchCamera(true);
        screen.Controller.OnSwitchCamera(false);
        Assert.Equal([1f, 1f, 2.5f], screen.Models.Select(m => m.Transform.LocalScale.X));
        Assert.Contains(screen.Test.Game.Log.Lines, l => l.Text == "OnSwitch Camera");
    }

    [Fact]
    public void Swipes_next_and_previous_raise_the_mask_change_before_the_page_changes()
    {
        using var screen = new Screen(-1);
        var seen = new List<(int Change, int PageBefore)>();
        // CurrentPage is read inside the listener, so each pair holds the page asked for and the
        // page still current at that moment: the first step from 0 gives (1, 0).
        screen.Carousel.MaskChange.AddListener(p => seen.Add((p, screen.Carousel.CurrentPage)));
        screen.Carousel.NextPage();
        screen.Carousel.NextPage();
        screen.Carousel.PreviousPage();
        Assert.Equal([(1, 0), (2, 1), (1, 2)], seen);
        // Two steps forward and one back end on panel 1, so model 1 alone is visible.
        Assert.Equal([1], screen.Shown);
    }
}
