/*
 * Tests scroll areas and the two behaviours built on them here, a carousel that snaps to pages and
 * a list that recycles its rows. Input comes from pointer drags, scripted wheel notches or direct
 * calls, and the results are read from the content's anchored position, screen rectangles and
 * events. At the default screen size one pixel is two layout units, so a drag of 100 pixels moves
 * content by 200. Frames are run after a drag to let the movement settle before a resting position
 * is checked.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class ScrollingTests
{
    /// <summary>A viewport of 600 x 800 layout units (300 x 400 pixels) in the middle of the screen.</summary>
    private static T Viewport<T>(ScreenGame s, out ScrollRect scroll) where T : Behaviour, new()
    {
        var view = s.Add<Image>("view", new Vector2(600, 800));
        // The image is invisible but stays in place as the surface that pointer presses land on.
        view.Color = Color.Clear;
        view.SceneObject.AddBehaviour<RectMask>();
        scroll = view.SceneObject.AddBehaviour<ScrollRect>();
        return view.SceneObject.AddBehaviour<T>();
    }

    /// <summary>
    /// Takes one frame for the press, one for each step and one for the release. More steps over
    /// the same distance make a slower drag, and so less speed left over at the release.
    /// </summary>
    private static void Drag(ScreenGame s, Vector2 from, Vector2 to, int steps = 5)
    {
        s.Press(from);
        // The cast keeps the division from rounding down to 0 until the last step. That last step
        // reaches the end point, so the release itself adds no movement.
        for (var i = 1; i <= steps; i++) s.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        s.Release(to);
    }

    [Fact]
    public void Dragging_scrolls_the_content_without_clicking_the_button_it_started_on_and_stops_at_the_edge()
    {
        using var s = new ScreenGame();
        var view = s.Add<Image>("view", new Vector2(600, 800));
        var scroll = view.SceneObject.AddBehaviour<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;
        var content = RectTransform.Of(new SceneObject("content", view.Transform));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // The content is pinned to the top of the 800 unit view and is 2000 tall, so its position
        // runs from 0 at the top to 1200 at the bottom.
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        var clicks = 0;
        var button = s.Add<Image>("row button", new Vector2(400, 200), new Vector2(0, -300), content.Transform).SceneObject.AddBehaviour<Button>();
        button.OnClick.AddListener(() => clicks++);
        s.Game.RunFrame();

        var buttonCentre = button.SceneObject.GetBehaviour<Image>()!.RectTransform.ScreenRect.Center;
        s.Tap(buttonCentre);
        Assert.Equal(1, clicks);
        Drag(s, buttonCentre, buttonCentre + new Vector2(0, 100));
        Assert.Equal(1, clicks);
        // Read right after the release: 100 pixels are 200 units, with a little allowance for
        // movement lost at the start of the drag.
        Assert.True(content.AnchoredPosition.Y >= 190, $"moved {content.AnchoredPosition.Y}");
        s.Game.RunFrames(120);
        var rest = content.AnchoredPosition.Y;
        s.Game.RunFrames(10);
        // Scrolling must come to a complete stop, not creep on by ever smaller amounts, so the
        // comparison is exact.
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.InRange(rest, 200f, 1200f);

        // 600 pixels are 1200 units, the full range, so with the distance already scrolled this
        // drag would overshoot if it were not clamped. The normalized position counts the other
        // way: 0 is the bottom and 1 the top.
        Drag(s, new Vector2(270, 300), new Vector2(270, 900));
        s.Game.RunFrames(120);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        Drag(s, new Vector2(270, 600), new Vector2(270, 0));
        s.Game.RunFrames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_turns_a_sideways_strip_a_step_a_notch_within_its_edges_and_a_hidden_item_can_be_brought_into_view()
    {
        using var s = new ScreenGame();
        var view = s.Add<Image>("strip", new Vector2(600, 200));
        view.Color = Color.Clear;
        var scroll = view.SceneObject.AddBehaviour<ScrollRect>();
        scroll.Vertical = false;
        var content = RectTransform.Of(new SceneObject("content", view.Transform));
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        // 2000 units of content in a 600 unit strip, anchored on the left, give positions from 0
        // down to -1400.
        content.SizeDelta = new Vector2(2000, 0);
        scroll.Content = content;
        var last = s.Add<Image>("last item", new Vector2(100, 100), parent: content.Transform).RectTransform;
        last.AnchorMin = last.AnchorMax = new Vector2(0, 0.5f);
        last.AnchoredPosition = new Vector2(1850, 0);
        s.Game.RunFrame();

        // Script positions are screenshot pixels: the strip is 300 x 100 pixels in the middle of the 540 x 960 screen.
        float[] Turn(params (float Dy, float X)[] notches)
        {
            // Notches are numbered from the current frame, one to a frame, so each RunFrame below
            // plays one notch and records where it left the content.
            var start = s.Game.Time.FrameCount;
            s.Platform.Script = InputScript.Parse("[" + string.Join(",", notches.Select((n, i) =>
                $"{{\"frame\": {start + i}, \"type\": \"wheel\", \"x\": {n.X}, \"y\": 480, \"dy\": {n.Dy}}}")) + "]");
            // ToArray is what makes the frames run, since Select is lazy; a caller that ignores
            // the result still depends on it.
            return notches.Select(_ => { s.Game.RunFrame(); return content.AnchoredPosition.X; }).ToArray();
        }

        // Each notch moves 100 units. The third is at x 50, outside the strip's pixels 120 to 420,
        // and changes nothing.
        Assert.Equal([-100f, -200f, -200f], Turn((-1, 270), (-1, 270), (-1, 50)));
        Assert.Equal([0f], Turn((5, 270)));
        Assert.Equal([-1400f], Turn((-100, 270)));
        s.Game.RunFrames(30);
        // The huge turn stopped at the edge itself, so there is no overshoot to spring back from
        // afterwards.
        Assert.Equal(-1400f, content.AnchoredPosition.X);

        // Fourteen notches of 100 units bring the strip back from -1400 to its start, with the
        // last item out of view.
        Turn((14, 270));
        scroll.ScrollIntoView(last, margin: 20);
        // The item's right edge (1900) and its margin meet the strip's right edge (600).
        Assert.Equal(-1320f, content.AnchoredPosition.X, 2);
        // The item is already in view with its margin, so asking again must not move anything.
        scroll.ScrollIntoView(last, margin: 20);
        Assert.Equal(-1320f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_carousel_snaps_to_a_page_and_names_it_before_it_moves()
    {
        using var s = new ScreenGame();
        var carousel = Viewport<SnapCarousel>(s, out var scroll);
        var content = RectTransform.Of(new SceneObject("content", scroll.Transform));
        scroll.Content = content;
        for (var i = 0; i < 6; i++) s.Add<Image>(i.ToString(), new Vector2(400, 400), parent: content.Transform);
        var selected = new List<int>();
        carousel.OnPageSelected.AddListener(p => selected.Add(p));
        carousel.StartingPage = 2;
        s.Game.RunFrame();
        Assert.Equal(2, carousel.CurrentPage);
        Assert.Equal(new[] { 2 }, selected);
        Assert.Equal(270f, PageCentre(content, 2), 1);

        // A third of a page to the left turns to the next page; a tenth springs back.
        Drag(s, new Vector2(400, 480), new Vector2(300, 480), steps: 20);
        s.Game.RunFrames(30);
        Assert.Equal(3, carousel.CurrentPage);
        Assert.Equal(270f, PageCentre(content, 3), 1);
        Drag(s, new Vector2(300, 480), new Vector2(330, 480), steps: 20);
        s.Game.RunFrames(30);
        Assert.Equal(3, carousel.CurrentPage);
        // Springing back reports the page as well, so page 3 appears twice; listeners cannot take
        // the event to mean the page changed.
        Assert.Equal(new[] { 2, 3, 3 }, selected);

        carousel.GoToPage(5, animate: false);
        // The last page is a stop: there is no wrap to page 0.
        carousel.NextPage();
        Assert.Equal(5, carousel.CurrentPage);
        carousel.GoToPage(0);
        s.Game.RunFrames(30);
        Assert.Equal(270f, PageCentre(content, 0), 1);

        // A wider viewport means wider pages; the page shown stays centred.
        carousel.GoToPage(4, animate: false);
        // 900 units are 450 pixels, so the neighbouring page's centre must now lie 450 pixels to
        // the right.
        scroll.ViewRect.SizeDelta = new Vector2(900, 800);
        s.Game.RunFrame();
        Assert.Equal(270f, PageCentre(content, 4), 1);
        Assert.Equal(270f + 450f, PageCentre(content, 5), 1);
    }

    /// <summary>
    /// Relies on pages being the content's children in page order, so the child index is the page
    /// number. The result is in screen pixels.
    /// </summary>
    private static float PageCentre(RectTransform content, int page) =>
        content.Transform.GetChild(page).SceneObject.GetBehaviour<Image>()!.RectTransform.ScreenRect.Center.X;

    [Fact]
    public void The_list_keeps_only_rows_in_view_reuses_them_and_asks_for_each_row_it_shows()
    {
        using var s = new ScreenGame();
        var list = Viewport<RecyclingListView>(s, out _);
        var made = 0;
        // Counts how many rows are really created, to tell reuse from building new ones.
        list.RowFactory = parent =>
        {
            made++;
            var row = new SceneObject("row", parent);
            row.AddBehaviour<Text>();
            return row;
        };
        var filled = new List<int>();
        list.OnFillRow.AddListener((index, row) =>
        {
            filled.Add(index);
            row.GetBehaviour<Text>()!.Content = $"{index + 1}. Ana";
        });
        list.RowHeight = 100;
        list.RowCount = 1000;
        s.Game.RunFrame();
        // Eight rows of 100 fill the 800 unit view, and row 8, which only touches its lower edge,
        // is kept too. Each row is filled once, in order.
        Assert.Equal(Enumerable.Range(0, 9), list.VisibleRows.Keys.Order());
        Assert.Equal(Enumerable.Range(0, 9), filled);

        list.ScrollOffset = 50_000;
        s.Game.RunFrame();
        // At 50,000 row 500 is at the top. Rows 499 and 508 just touch the edges, which makes ten,
        // and the bound on created rows below shows that the earlier ones were reused.
        Assert.Equal(Enumerable.Range(499, 10), list.VisibleRows.Keys.Order());
        Assert.Equal("500. Ana", list.VisibleRows[499].GetBehaviour<Text>()!.Content);
        var shown = list.VisibleRows[500].GetBehaviour<Text>()!.RectTransform.ScreenRect;
        // Row 500 spans y 630 to 680, so its upper edge meets the top of the view.
        Assert.Equal(new Rect(120, 630, 300, 50), shown);
        Assert.InRange(made, 9, 11);

        list.Clear();
        Assert.Empty(list.VisibleRows);
        // Rows appear as soon as the count is set, without a frame, and the count of created rows
        // shows that clearing kept the old ones for reuse.
        list.RowCount = 1;
        Assert.Equal(new[] { 0 }, list.VisibleRows.Keys);
        Assert.InRange(made, 9, 11);
    }

    [Fact]
    public void Pulling_the_list_past_its_top_asks_to_load_more()
    {
        using var s = new ScreenGame();
        var list = Viewport<RecyclingListView>(s, out var scroll);
        list.RowFactory = parent => new SceneObject("row", parent);
        list.RowCount = 20;
        var pulls = new List<PullDirection>();
        list.OnPullToLoad.AddListener(pulls.Add);
        s.Game.RunFrame();
        // Drags downwards while the list is at its top, pulling the first row away from the edge.
        // The request has come exactly once by the release, not once for each step.
        Drag(s, new Vector2(270, 400), new Vector2(270, 100), steps: 10);
        Assert.Equal(new[] { PullDirection.Top }, pulls);
        s.Game.RunFrames(120);
        Assert.Equal(0f, list.ScrollOffset, 1);
    }
}
