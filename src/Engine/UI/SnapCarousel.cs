using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// A horizontal strip of pages (the active children of the scroll view's content, one viewport wide each, or
/// <see cref="PageSpacing"/> apart) that always comes to rest with one page centred. A released swipe goes to the
/// next or previous page when it was fast or long enough, else back to the nearest. Whenever it is sent to a page
/// it first raises <see cref="OnPageSelected"/> with the page's number, then moves there.
/// </summary>
public class SnapCarousel : Behaviour
{
    private ScrollRect? _scroll;
    private Tween? _glide;
    private int _page;
    private bool _placed;
    private float _laidOutSpacing;

    /// <summary>Distance between page centres in layout units; 0 means the viewport's width.</summary>
    public float PageSpacing { get; set; }

    /// <summary>Seconds the glide to a page takes.</summary>
    public float SnapDuration { get; set; } = 0.25f;

    /// <summary>Share of a page a swipe must cover to turn it.</summary>
    public float SwipeDistance { get; set; } = 0.2f;

    /// <summary>Layout units per second above which a swipe turns the page whatever its length.</summary>
    public float SwipeSpeed { get; set; } = 1500f;

    /// <summary>The page shown at the start.</summary>
    public int StartingPage { get; set; }

    public int CurrentPage => _page;

    public int PageCount => Pages().Count;

    /// <summary>Raised with the page's number each time the carousel is sent to a page, before it moves.</summary>
    public UIEvent<int> OnPageSelected { get; } = new();

    /// <summary>Raised when the carousel has come to rest on a page.</summary>
    public UIEvent<int> OnPageShown { get; } = new();

    public ScrollRect Scroll => _scroll ??= SceneObject.GetBehaviour<ScrollRect>() ?? throw new InvalidOperationException($"the carousel on '{SceneObject.Name}' needs a ScrollRect on the same object");

    public float Spacing => PageSpacing > 0 ? PageSpacing : Math.Max(1f, Scroll.ViewRect.Size.X);

    public virtual void GoToPage(int page, bool animate = true)
    {
        var count = PageCount;
        if (count == 0) return;
        page = Math.Clamp(page, 0, count - 1);
        OnPageSelected.Invoke(page);
        _page = page;
        MoveTo(page, animate);
    }

    public void NextPage() => GoToPage(Math.Min(_page + 1, Math.Max(0, PageCount - 1)));

    public void PreviousPage() => GoToPage(Math.Max(_page - 1, 0));

    /// <summary>Lays the pages out side by side from the content's left edge.</summary>
    public void LayOutPages()
    {
        var spacing = Spacing;
        _laidOutSpacing = spacing;
        var pages = Pages();
        var content = Scroll.Content!;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(spacing * pages.Count, Scroll.ViewRect.Size.Y);
        for (var i = 0; i < pages.Count; i++)
        {
            var rect = RectTransform.Of(pages[i].SceneObject);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(spacing * (i + 0.5f), 0);
        }
    }

    protected override void OnCreated() => TweenSystem.For(Game);

    protected override void OnStarted()
    {
        var scroll = Scroll;
        scroll.Vertical = false;
        scroll.Horizontal = true;
        scroll.Movement = ScrollMovement.Unrestricted;
        scroll.Inertia = false;
        scroll.HoldStill = true;
        scroll.OnDragStarted.AddListener(StopGlide);
        scroll.OnDragEnded.AddListener(Snap);
        if (scroll.Content is null) return;
        LayOutPages();
        _placed = true;
        GoToPage(StartingPage, animate: false);
    }

    /// <summary>A resized viewport changes the page width, so the pages are laid out again and the page re-centred.</summary>
    protected override void OnAfterFrame()
    {
        if (!_placed || Scroll.Content is null || Scroll.IsDragging || _glide is { IsFinished: false }) return;
        if (MathF.Abs(Spacing - _laidOutSpacing) < 0.01f) return;
        LayOutPages();
        MoveTo(_page, animate: false);
    }

    protected override void OnDestroyed()
    {
        _glide?.Kill();
        if (_scroll is null) return;
        _scroll.OnDragStarted.RemoveListener(StopGlide);
        _scroll.OnDragEnded.RemoveListener(Snap);
    }

    /// <summary>The page whose centre is nearest the viewport's centre now.</summary>
    public int NearestPage()
    {
        var count = PageCount;
        if (count == 0 || Scroll.Content is null) return 0;
        var offset = -ContentX();
        return Math.Clamp((int)MathF.Round(offset / Spacing), 0, count - 1);
    }

    private void StopGlide() => _glide?.Kill();

    private void Snap(Vector2 velocity)
    {
        var spacing = Spacing;
        var travelled = (-ContentX() - TargetOffset(_page)) / spacing;
        var target = _page;
        if (velocity.X < -SwipeSpeed || travelled > SwipeDistance) target = _page + 1;
        else if (velocity.X > SwipeSpeed || travelled < -SwipeDistance) target = _page - 1;
        GoToPage(target);
    }

    private void MoveTo(int page, bool animate)
    {
        if (Scroll.Content is not { } content) return;
        if (!_placed)
        {
            LayOutPages();
            _placed = true;
        }
        _glide?.Kill();
        var x = -TargetOffset(page) + ContentBase();
        if (!animate || SnapDuration <= 0)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = x };
            OnPageShown.Invoke(page);
            return;
        }
        _glide = Tweens.To(() => content.AnchoredPosition.X, v => content.AnchoredPosition = content.AnchoredPosition with { X = v }, x, SnapDuration, content)
            .SetEase(Ease.OutCubic).SetRealTime().OnComplete(() => OnPageShown.Invoke(page));
    }

    /// <summary>How far the content's left edge sits left of the viewport's centre minus half a page, for a page.</summary>
    private float TargetOffset(int page) => page * Spacing;

    /// <summary>The content's x with page 0 centred.</summary>
    private float ContentBase() => Scroll.ViewRect.Size.X / 2f - Spacing / 2f;

    private float ContentX() => Scroll.Content!.AnchoredPosition.X - ContentBase();

    private List<Transform> Pages()
    {
        var list = new List<Transform>();
        if (Scroll.Content is not { } content) return list;
        foreach (var child in content.Transform.Children)
            if (child.SceneObject.ActiveSelf) list.Add(child);
        return list;
    }
}
