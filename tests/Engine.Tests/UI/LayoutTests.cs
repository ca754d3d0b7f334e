/*
 * Checks how canvas units turn into screen pixels, how anchors, pivots and parents place a
 * rectangle, how nested canvas groups combine, and what the built-in sprites look like. Most tests
 * add elements to a ScreenGame, change a layout property and compare ScreenRect or
 * AnchoredPosition with values worked out by hand. ScreenRect is in pixels with y growing upwards,
 * while sizes and positions are set in canvas units. Some tests run a frame after a change so that
 * layout has caught up before they read it.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The reference is 1080 x 1920. A 1080 x 960 window gives a width ratio of 1 and a height
    /// ratio of 0.5: match 0 takes the first, match 1 the second, and 0.5 their geometric mean, the
    /// square root of 0.5. Fitting the whole takes the smaller ratio, so 400 x 960 gives 400 / 1080
    /// = 0.37037. The canvas size is the window divided by the scale, as in 960 / 0.37037 = 2592.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080f, 1920f)]
    [InlineData(1080, 960, 0f, 1f, 1080f, 960f)]
    [InlineData(1080, 960, 1f, 0.5f, 2160f, 1920f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f, 1527.3506f, 1357.6450f)]
    // A match below 0 stands for fitting the whole reference in the window.
    [InlineData(960, 540, -1f, 0.28125f, 3413.3333f, 1920f)]
    [InlineData(400, 960, -1f, 0.37037037f, 1080f, 2592f)]
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int width, int height, float match, float scale, float canvasWidth, float canvasHeight)
    {
        using var s = new ScreenGame(width, height);
        if (match < 0) s.Canvas.FitsWhole = true;
        else s.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, s.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, s.Canvas.CanvasSize.X, 1);
        Assert.Equal(canvasHeight, s.Canvas.CanvasSize.Y, 1);
    }

    [Fact]
    public void Anchors_place_rectangles_in_screen_pixels_and_follow_a_resized_parent()
    {
        using var s = new ScreenGame();
        // Canvas units are 2 screen pixels at 540 x 960.
        var full = s.Add<Image>("full", Vector2.Zero);
        full.RectTransform.Stretch(left: 100, bottom: 200, right: 100, top: 200);
        Assert.Equal(new Rect(50, 100, 440, 760), full.RectTransform.ScreenRect);

        var panel = s.Add<Image>("panel", new Vector2(400, 300), new Vector2(0, 0));
        var badge = s.Add<Image>("badge", new Vector2(40, 40), new Vector2(-10, -10), panel.Transform);
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.One;
        badge.RectTransform.Pivot = Vector2.One;
        // The panel's top right corner is at pixel (370, 555). The offset of -10 units moves the
        // badge's own top right corner to (365, 550), and its 20 pixel size puts the lower left at
        // (345, 530).
        Assert.Equal(new Rect(345, 530, 20, 20), badge.RectTransform.ScreenRect);

        panel.RectTransform.SizeDelta = new Vector2(800, 300);
        s.Game.RunFrame();
        // Widening the panel by 400 units moves its right edge 100 pixels, as it grows equally on
        // both sides; the badge follows with its offset unchanged.
        Assert.Equal(new Rect(445, 530, 20, 20), badge.RectTransform.ScreenRect);
        Assert.Equal(new Vector2(-10, -10), badge.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_survives_relayout()
    {
        using var s = new ScreenGame();
        var dot = s.Add<Image>("dot", new Vector2(20, 20), new Vector2(100, 0));
        dot.RectTransform.AnchorMin = dot.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // Writes the transform directly instead of the anchored position. Layout must take the 20
        // units over into AnchoredPosition, or the next frame would put the dot back.
        dot.Transform.LocalPosition += new Vector3(0, 20, 0);
        s.Game.RunFrame();
        Assert.Equal(new Vector2(100, 20), dot.RectTransform.AnchoredPosition);
        Assert.Equal(new Rect(45, 485, 10, 10), dot.RectTransform.ScreenRect);
    }

    [Fact]
    public void Moving_an_element_to_another_parent_keeps_it_where_it_is_on_screen()
    {
        using var s = new ScreenGame();
        var left = s.Add<Image>("left", new Vector2(300, 300), new Vector2(-300, 0));
        var right = s.Add<Image>("right", new Vector2(500, 200), new Vector2(300, 0));
        var badge = s.Add<Image>("badge", new Vector2(50, 50), new Vector2(20, 30), left.Transform);
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.Zero;
        var before = badge.RectTransform.ScreenRect;
        // Keeping the screen place means AnchoredPosition has to be recomputed against the new
        // parent's anchor corner.
        badge.Transform.SetParent(right.Transform);
        s.Game.RunFrame();
        Assert.Equal(before, badge.RectTransform.ScreenRect);
        // The left parent's lower-left corner is 500 left of and 50 below the right one's.
        Assert.Equal(new Vector2(20 - 500, 30 - 50), badge.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Canvas_groups_multiply_opacity_and_combine_switches_up_to_one_that_ignores_its_parents()
    {
        using var s = new ScreenGame();
        var outer = s.Add<CanvasGroup>("outer", new Vector2(100, 100));
        var middle = s.Add<CanvasGroup>("middle", new Vector2(100, 100), parent: outer.Transform);
        var leaf = s.Add<Image>("leaf", new Vector2(10, 10), parent: middle.Transform);
        outer.Alpha = 0.5f;
        outer.Interactable = false;
        middle.Alpha = 0.5f;
        leaf.Color = Color.White.WithAlpha(0.8f);
        // Opacity multiplies, 0.5 x 0.5 = 0.25, and one group that is not interactable switches
        // off everything below it. The leaf's own alpha of 0.8 then gives 0.2.
        Assert.Equal((0.25f, false, true), CanvasGroup.Effective(leaf.SceneObject));
        Assert.Equal(0.2f, leaf.EffectiveColor.A, 5);

        middle.IgnoreParentGroups = true;
        Assert.Equal((0.5f, true, true), CanvasGroup.Effective(leaf.SceneObject));

        // A disabled group drops out entirely, its IgnoreParentGroups included, so the outer
        // group's 0.5 and its switch count again.
        middle.Enabled = false;
        Assert.Equal((0.5f, false, true), CanvasGroup.Effective(leaf.SceneObject));
    }

    [Fact]
    public void The_built_in_shapes_are_white_inside_and_clear_outside()
    {
        var circle = UISprites.Circle.Texture;
        Assert.Equal(Color.White, circle.GetPixel(32, 32));
        Assert.Equal(0f, circle.GetPixel(0, 0).A);
        Assert.Equal(0f, circle.GetPixel(63, 63).A);
        var rounded = UISprites.RoundedRectangle;
        Assert.Equal(new Vector4(24), rounded.Border);
        // Column 32 lies beyond the 24 pixel corner, so the shape is already solid white one row
        // in from the edge, while the corner pixel is clear.
        Assert.Equal(Color.White, rounded.Texture.GetPixel(32, 1));
        Assert.Equal(0f, rounded.Texture.GetPixel(0, 0).A);
    }
}
