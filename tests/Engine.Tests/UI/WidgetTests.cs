/*
 * Drives toggles, a slider and an input field through simulated taps, pointer moves, typed text
 * and held keys, and checks both their values and the events they raise. Each test builds its
 * widgets in its own ScreenGame, whose input is a set of lists the test fills before running a
 * frame. Canvas sizes are in units of half a pixel, while pointer positions are in pixels, so 300
 * units across is 150 pixels. Listeners collect events in lists, which shows missing and surplus
 * notifications alike.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class WidgetTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Toggles_in_a_group_leave_at_most_one_on_and_show_their_check()
    {
        using var s = new ScreenGame();
        var group = s.Add<ToggleGroup>("tabs", new Vector2(1000, 200));
        Toggle Make(string name, float x)
        {
            var toggle = s.Add<Image>(name, new Vector2(200, 100), new Vector2(x, 0), group.Transform).SceneObject.AddBehaviour<Toggle>();
            toggle.Graphic = s.Add<Image>(name + " check", new Vector2(50, 50), parent: toggle.Transform);
            toggle.Group = group;
            return toggle;
        }
        var allTime = Make("all time", -300);
        var monthly = Make("monthly", 300);
        var changes = new List<string>();
        allTime.OnValueChanged.AddListener(on => changes.Add($"all time {on}"));
        monthly.OnValueChanged.AddListener(on => changes.Add($"monthly {on}"));
        Assert.False(monthly.Graphic!.Enabled);
        allTime.IsOn = true;
        // Lands on monthly: its centre is 300 units, hence 150 pixels, right of the middle.
        s.Tap(Centre + new Vector2(150, 0));
        Assert.True(monthly.IsOn);
        Assert.False(allTime.IsOn);
        Assert.False(allTime.Graphic!.Enabled);
        Assert.True(monthly.Graphic!.Enabled);
        // A second tap on the toggle that is on neither switches it off nor raises another event.
        s.Tap(Centre + new Vector2(150, 0));
        Assert.True(monthly.IsOn);
        // The sort is stable, so it keeps the order within each toggle but leaves open which of
        // the two reports first.
        Assert.Equal(new[] { "all time True", "all time False", "monthly True" }, changes.OrderBy(c => c.StartsWith("monthly")));
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_and_moves_its_fill()
    {
        using var s = new ScreenGame();
        var slider = s.Add<Image>("volume", new Vector2(800, 80)).SceneObject.AddBehaviour<Slider>();
        var fill = RectTransform.Of(new SceneObject("fill", slider.Transform));
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The slider is 400 pixels wide, from 70 to 470. Pixel 320 is 0.625 of the way, 6.25 of
        // 10, which rounds to 6; 450 gives 9.5 and so 10; 370 gives 7.5 and so 8.
        s.Press(new Vector2(270 + 0.25f * 200, 480));
        s.MoveTo(new Vector2(270 + 0.9f * 200, 480));
        s.MoveTo(new Vector2(270 + 0.5f * 200, 480));
        s.Release(new Vector2(270 + 0.5f * 200, 480));
        Assert.Equal(new[] { 6f, 10f, 8f }, values.Distinct());
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        // A value set from code is held to the maximum.
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void An_input_field_takes_typed_text_while_focused_and_reports_the_end_of_the_edit()
    {
        using var s = new ScreenGame();
        var field = s.Add<Image>("email", new Vector2(800, 100)).SceneObject.AddBehaviour<InputField>();
        field.TextComponent = s.Add<Text>("text", new Vector2(780, 90), parent: field.Transform);
        field.CharacterLimit = 12;
        field.SetTextWithoutNotify("ana@");
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // Text typed without focus is dropped, not kept for later: it does not turn up after the
        // tap either.
        s.Platform.Input.TypedText.Append("ignored");
        s.Game.RunFrame();
        Assert.Equal("ana@", field.Text);

        s.Tap(Centre);
        Assert.True(field.IsFocused);
        // The four characters already there and the eight of club.esñ reach the limit of 12, so
        // the rest is left out.
        s.Platform.Input.TypedText.Append("club.esñ\u0007toolong");
        s.Game.RunFrame();
        Assert.Equal("ana@club.esñ", field.Text);
        s.Platform.Input.KeysDown.Add(Key.Backspace);
        s.Game.RunFrame();
        s.Platform.Input.KeysDown.Clear();
        Assert.Equal("ana@club.es", field.Text);
        // Only the start is compared while the field has focus; once it is lost, the label must
        // equal the text exactly.
        Assert.StartsWith("ana@club.es", field.TextComponent.Content);

        s.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ana@club.es" }, ends);
        Assert.Equal("ana@club.es", field.TextComponent.Content);
        // The text set without notice is missing from the list, as it should be.
        Assert.Equal(new[] { "ana@club.esñ", "ana@club.es" }, changes);

        s.Tap(Centre);
        s.Platform.Input.KeysDown.Add(Key.Enter);
        s.Game.RunFrame();
        Assert.False(field.IsFocused);
        Assert.Equal(2, ends.Count);
        field.Text = "otra@club.es";
        Assert.Equal("otra@club.es", changes[^1]);

        // Backspace held for a second: one at the press, then twenty a second from half a second on.
        s.Tap(Centre);
        s.Platform.Input.KeysDown.Add(Key.Backspace);
        s.Game.RunFrames(60);
        s.Platform.Input.KeysDown.Clear();
        // Of 12 characters, one goes at the press and about ten in the second half, leaving about
        // one; the range allows for frame timing.
        Assert.InRange(field.Text.Length, 0, 3);
    }
}
