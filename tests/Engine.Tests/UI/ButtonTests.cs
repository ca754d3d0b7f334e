/*
 * Drives buttons through a whole headless game with simulated taps, then reads back click counts,
 * states, sprites and tints. Each test builds its own ScreenGame, hangs Button behaviours on
 * images under its canvas and listens to OnClick. Tap, Press and Release set the pointer and run a
 * frame for each change, so the assertions that follow see input the game has already handled. The
 * tests share nothing but a constant point.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The middle of the default 540 x 960 screen, in pixels. A centred 200 x 100 button is drawn
    /// at half scale, so it covers x 220 to 320 and y 455 to 505, and (10, 10) misses it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_tap_clicks_once_and_a_press_released_elsewhere_does_not()
    {
        using var s = new ScreenGame();
        var clicks = 0;
        var button = s.Add<Image>("button", new Vector2(200, 100)).SceneObject.AddBehaviour<Button>();
        button.OnClick.AddListener(() => clicks++);

        s.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.True(s.Game.Input.PointerOverUi);

        s.Tap(Centre, new Vector2(10, 10));
        Assert.Equal(1, clicks);

        // A click needs both ends on the button. Here the pointer finishes over it, yet
        // PointerOverUi stays false because the press began on empty screen.
        s.Tap(new Vector2(10, 10), Centre);
        Assert.Equal(1, clicks);
        Assert.False(s.Game.Input.PointerOverUi);
    }

    [Fact]
    public void Only_the_top_most_target_gets_the_press()
    {
        using var s = new ScreenGame();
        var log = new List<string>();
        var below = s.Add<Image>("below", new Vector2(200, 100)).SceneObject.AddBehaviour<Button>();
        var above = s.Add<Image>("above", new Vector2(200, 100)).SceneObject.AddBehaviour<Button>();
        below.OnClick.AddListener(() => log.Add("below"));
        above.OnClick.AddListener(() => log.Add("above"));
        // Both buttons fill the same rectangle, so only their order under the canvas separates
        // them: the one added later wins.
        s.Tap(Centre);
        Assert.Equal(new[] { "above" }, log);

        // A decoration that lets the pointer through does not hide the button below it.
        var label = s.Add<Text>("label", new Vector2(400, 400));
        label.RaycastTarget = false;
        s.Tap(Centre);
        Assert.Equal(new[] { "above", "above" }, log);
    }

    /// <summary>
    /// With BlocksRaycasts off, the front button is passed over whatever Interactable says, and the
    /// back one hears the tap.
    /// </summary>
    [Theory]
    [InlineData(true, true, "front")]
    [InlineData(false, true, "")]
    [InlineData(true, false, "back")]
    [InlineData(false, false, "back")]
    public void Canvas_groups_decide_who_hears_a_tap(bool interactable, bool blocksRaycasts, string expected)
    {
        using var s = new ScreenGame();
        var log = new List<string>();
        var back = s.Add<Image>("back", new Vector2(300, 300)).SceneObject.AddBehaviour<Button>();
        back.OnClick.AddListener(() => log.Add("back"));
        var panel = s.Add<CanvasGroup>("panel", new Vector2(1080, 1920));
        var front = s.Add<Image>("front", new Vector2(200, 100), parent: panel.Transform).SceneObject.AddBehaviour<Button>();
        front.OnClick.AddListener(() => log.Add("front"));
        panel.Interactable = interactable;
        panel.BlocksRaycasts = blocksRaycasts;

        s.Tap(Centre);
        Assert.Equal(expected, string.Join(",", log));
        // The pointer still rests on the front button after the tap, so it is highlighted if it
        // can be hit at all. Being disabled overrides both looks.
        var hovered = blocksRaycasts ? SelectionState.Highlighted : SelectionState.Normal;
        Assert.Equal(interactable ? hovered : SelectionState.Disabled, front.State);
    }

    [Fact]
    public void States_show_as_tints_or_sprites()
    {
        using var s = new ScreenGame();
        var image = s.Add<Image>("button", new Vector2(200, 100));
        var button = image.SceneObject.AddBehaviour<Button>();
        var normal = new Sprite(new Texture(4, 4, "normal"));
        var pressed = new Sprite(new Texture(4, 4, "pressed"));
        image.Sprite = normal;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { Pressed = pressed };

        s.Press(Centre);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Same(pressed, image.ActiveSprite);
        // Released off the button, so no hover look remains. Image.Sprite was never reassigned;
        // the swap shows only in ActiveSprite.
        s.Release(new Vector2(5, 5));
        Assert.Same(normal, image.ActiveSprite);

        button.Transition = Transition.ColorTint;
        button.Interactable = false;
        s.Game.RunFrame();
        Assert.Equal(ColorBlock.Default.Disabled, image.Tint);

        // The tint of the look before goes with it: a sprite-swapping button shows its sprites untinted.
        button.Transition = Transition.SpriteSwap;
        button.Interactable = true;
        s.Game.RunFrame();
        Assert.Equal(Color.White, image.Tint);
        Assert.Same(normal, image.ActiveSprite);
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_others_still_run()
    {
        using var s = new ScreenGame();
        var button = s.Add<Image>("button", new Vector2(200, 100)).SceneObject.AddBehaviour<Button>();
        var ran = false;
        // The failing listener is added first, so the second one runs only if the exception is
        // caught for each listener on its own.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran = true);
        s.Tap(Centre);
        Assert.True(ran);
        Assert.Contains(s.Game.Log.Lines, l => l.Text.Contains("boom"));
    }
}
