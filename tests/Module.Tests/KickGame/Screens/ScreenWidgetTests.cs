/*
 * Tests small screen behaviours one at a time in an otherwise empty headless scene: a window
 * carousel, a promotion button, a sliding panel and a waving flag. Each test adds the behaviour,
 * gives it the objects and pictures it works on, and then calls its click methods or runs frames.
 * A frame lasts 0.1 seconds here, so animation times turn into small frame counts that can be
 * checked exactly.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Screens;

public class ScreenWidgetTests : IDisposable
{
    private readonly HeadlessScene _scene = new(frameTime: 0.1);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives a plain white sprite a name, so the tests can tell pictures apart by name instead of
    /// by pixels.
    /// </summary>
    private Sprite Named(string name) => new(Texture.Solid(Color.White), name: name);

    /// <summary>
    /// In the fourth case the window goes from 1 to 2, 3, round to 0, and back to 3. With a single
    /// window each step lands on 0 again.
    /// </summary>
    [Theory]
    // windows, start, steps (+1 next, -1 previous), expected window
    [InlineData(3, 0, new[] { 1 }, 1)]
    [InlineData(3, 2, new[] { 1 }, 0)]
    [InlineData(3, 0, new[] { -1 }, 2)]
    [InlineData(4, 1, new[] { 1, 1, 1, -1 }, 3)]
    [InlineData(1, 0, new[] { 1, -1, 1 }, 0)]
    public void The_carousel_wraps_and_shows_only_the_current_window_with_its_bullet(int count, int start, int[] steps, int expected)
    {
        var carousel = _scene.Add<ChooseLevelWindowsChange>("Carousel");
        carousel.missionWindows = Enumerable.Range(0, count).Select(i => _scene.Object("Window" + i)).ToArray();
        carousel.bulletsPosition = Enumerable.Range(0, count).Select(i => _scene.Object("Bullet" + i).AddBehaviour<Image>()).ToArray();
        foreach (var bullet in carousel.bulletsPosition)
        {
            var animation = bullet.SceneObject.AddBehaviour<PanelAnimation>();
            animation.Add("BulletsAnim", 0.3f, _ => { });
        }
        carousel.activeBullet = Named("on");
        carousel.inactiveBullet = Named("off");
        carousel.currentWindow = start;

        // No frame runs in this test, so the calls to Next and Previous must themselves switch
        // windows and bullets. In the first case window 2 is never visited, yet it has to be
        // hidden as well.
        foreach (var step in steps)
            if (step > 0) carousel.Next(); else carousel.Previous();

        Assert.Equal(expected, carousel.currentWindow);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(i == expected, carousel.missionWindows[i].ActiveSelf);
            Assert.Equal(i == expected ? "on" : "off", carousel.bulletsPosition[i].Sprite!.Name);
        }
        Assert.Equal("BulletsAnim", carousel.bulletsPosition[expected].SceneObject.GetBehaviour<PanelAnimation>()!.Current);
    }

    [Fact]
    public void The_promotion_button_alternates_its_pictures_from_the_start()
    {
        var shop = _scene.Add<ShopBtn>("Shop");
        // IsSaleOn tells which pictures come next, not which are showing: when true, the "on"
        // pictures are shown and the flag turns false. The first frame makes the first such
        // switch, so the pictures must be assigned before it.
        shop.IsSaleOn = true;
        shop.exclamationMark = _scene.Object("Exclamation");
        shop.activePromoIcon = Named("icon on");
        shop.inactivePromoIcon = Named("icon off");
        shop.activePromoWindow = Named("window on");
        shop.inactivePromoWinow = Named("window off");
        shop.promoIcon = _scene.Object("Icon").AddBehaviour<Image>();
        shop.promoWindow = _scene.Object("Window").AddBehaviour<Image>();
        _scene.Frames(1);

        var seen = new List<(string?, string?, bool, bool)>();
        seen.Add((shop.promoIcon.Sprite?.Name, shop.promoWindow.Sprite?.Name, shop.exclamationMark.ActiveSelf, shop.IsSaleOn));
        shop.OnClick();
        seen.Add((shop.promoIcon.Sprite?.Name, shop.promoWindow.Sprite?.Name, shop.exclamationMark.ActiveSelf, shop.IsSaleOn));
        shop.OnClick();
        seen.Add((shop.promoIcon.Sprite?.Name, shop.promoWindow.Sprite?.Name, shop.exclamationMark.ActiveSelf, shop.IsSaleOn));

        Assert.Equal([("icon on", "window on", true, false), ("icon off", "window off", false, true), ("icon on", "window on", true, false)], seen);
    }

    [Fact]
    public void The_slider_ignores_clicks_while_it_moves()
    {
        var slider = _scene.Add<SliderUI>("Slider");
        var animation = slider.SceneObject.AddBehaviour<PanelAnimation>();
        var poses = new List<string>();
        animation.Add("hide", 0.5f, t => poses.Add("hide " + t.ToString("0.0")));
        animation.Add("show", 0.5f, t => poses.Add("show " + t.ToString("0.0")));
        _scene.Frames(1);

        slider.OnSliderClick();
        slider.OnSliderClick();
        Assert.True(slider.hasBeenClicked);
        _scene.Frames(6);
        Assert.False(animation.IsPlaying);
        slider.OnSliderClick();
        Assert.False(slider.hasBeenClicked);

        // A frame of 0.1 s is a fifth of the 0.5 s animation, hence steps of 0.2. The click itself
        // sets pose 0.0, five frames reach 1.0 and the sixth adds nothing. The second click left
        // no pose, which shows that it was ignored.
        Assert.Equal(["hide 0.0", "hide 0.2", "hide 0.4", "hide 0.6", "hide 0.8", "hide 1.0", "show 0.0"], poses);
    }

    [Fact]
    public void A_flag_swings_half_a_turn_in_1_2_seconds_and_back()
    {
        var flag = _scene.Add<Flag>("Flag");
        var yaw = new List<float>();
        for (var i = 0; i < 25; i++)
        {
            _scene.Frames(1);
            yaw.Add(flag.Transform.LocalEulerAngles.Y);
        }
        // An angle just past half a turn may read as about -179, which becomes 181 here. The limit
        // of -1 leaves tiny negative values near the start as they are.
        var turned = yaw.Select(y => y < -1 ? y + 360 : y).ToList();
        Assert.Equal(180f, turned.Max(), 0);
        // Entry i is taken after (i + 1) * 0.1 seconds, so entries 11 to 13 stand for 1.2 to 1.4
        // seconds.
        Assert.InRange(turned.IndexOf(turned.Max()), 11, 13);
        Assert.True(turned[^1] < 20f, $"back to the start after 2.4 s, at {turned[^1]}");
    }
}
