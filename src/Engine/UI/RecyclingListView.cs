using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A vertical list of many rows of which only those in view (plus one on each side) exist as objects. Rows scrolled
/// out of view are reused for the rows coming in, and <see cref="OnFillRow"/> asks the program to fill each row that
/// comes into view. It needs a <see cref="ScrollRect"/> on the same object; it makes the content itself.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    private readonly Dictionary<int, SceneObject> _visible = new();
    private readonly Stack<SceneObject> _spare = new();
    private readonly List<int> _leaving = new();
    private ScrollRect? _scroll;
    private int _rowCount;
    private float _rowHeight = 120f;

    /// <summary>Height of a row in layout units.</summary>
    public float RowHeight
    {
        get => _rowHeight;
        set
        {
            _rowHeight = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "rows need a positive height");
            Rebuild();
        }
    }

    /// <summary>Gap between rows.</summary>
    public float Spacing { get; set; }

    /// <summary>Makes an empty row object under the given parent; filled later through <see cref="OnFillRow"/>.</summary>
    public Func<Transform, SceneObject>? RowFactory { get; set; }

    /// <summary>Raised with the row's index (from 0) and its object whenever a row comes into view or is refreshed.</summary>
    public UIEvent<int, SceneObject> OnFillRow { get; } = new();

    /// <summary>Raised when the list is pulled and let go a quarter of the view past its top or bottom.</summary>
    public UIEvent<PullDirection> OnPullToLoad { get; } = new();

    public int RowCount
    {
        get => _rowCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a list cannot have fewer than 0 rows");
            _rowCount = value;
            Rebuild();
        }
    }

    /// <summary>The rows that exist now, by index.</summary>
    public IReadOnlyDictionary<int, SceneObject> VisibleRows => _visible;

    public ScrollRect Scroll => _scroll ??= SceneObject.GetBehaviour<ScrollRect>() ?? throw new InvalidOperationException($"the list on '{SceneObject.Name}' needs a ScrollRect on the same object");

    /// <summary>Layout units scrolled down from the top.</summary>
    public float ScrollOffset
    {
        get => Scroll.Content is { } c ? c.AnchoredPosition.Y : 0f;
        set
        {
            if (Scroll.Content is not { } c) return;
            var max = Math.Max(0f, ContentHeight - Scroll.ViewRect.Size.Y);
            c.AnchoredPosition = c.AnchoredPosition with { Y = Math.Clamp(value, 0f, max) };
            UpdateRows(refill: false);
        }
    }

    private float Pitch => _rowHeight + Spacing;
    private float ContentHeight => _rowCount * Pitch - (_rowCount > 0 ? Spacing : 0);

    /// <summary>No rows, scrolled back to the top.</summary>
    public void Clear()
    {
        _rowCount = 0;
        if (Scroll.Content is { } c) c.AnchoredPosition = c.AnchoredPosition with { Y = 0 };
        Scroll.StopMovement();
        Rebuild();
    }

    /// <summary>Asks for every visible row to be filled again.</summary>
    public void Refresh() => UpdateRows(refill: true);

    public void ScrollTo(int row) => ScrollOffset = Math.Clamp(row, 0, Math.Max(0, _rowCount - 1)) * Pitch;

    protected override void OnCreated()
    {
        var scroll = Scroll;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        if (scroll.Content is null)
        {
            var content = RectTransform.Of(new SceneObject("Content", Transform));
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            content.AnchoredPosition = Vector2.Zero;
            scroll.Content = content;
        }
        scroll.OnDragEnded.AddListener(CheckPull);
    }

    protected override void OnAfterFrame() => UpdateRows(refill: false);

    protected override void OnDestroyed() => _scroll?.OnDragEnded.RemoveListener(CheckPull);

    private void CheckPull(Vector2 velocity)
    {
        var over = Scroll.Offset(Vector2.Zero).Y;
        var threshold = Scroll.ViewRect.Size.Y * 0.25f;
        // A positive offset means the content hangs below the top edge: the top was pulled.
        if (over > threshold) OnPullToLoad.Invoke(PullDirection.Top);
        else if (over < -threshold) OnPullToLoad.Invoke(PullDirection.Bottom);
    }

    private void Rebuild()
    {
        if (_scroll is null && SceneObject.GetBehaviour<ScrollRect>() is null) return;
        if (Scroll.Content is not { } content) return;
        content.SizeDelta = content.SizeDelta with { Y = ContentHeight };
        foreach (var (_, row) in _visible) Recycle(row);
        _visible.Clear();
        UpdateRows(refill: true);
    }

    private void UpdateRows(bool refill)
    {
        if (Scroll.Content is not { } content) return;
        var view = Scroll.ViewRect.Size.Y;
        var top = content.AnchoredPosition.Y;
        var first = Math.Max(0, (int)MathF.Floor(top / Pitch) - 1);
        var last = Math.Min(_rowCount - 1, (int)MathF.Ceiling((top + view) / Pitch));
        _leaving.Clear();
        foreach (var index in _visible.Keys)
            if (index < first || index > last) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            // Rows leaving are handed straight to the rows coming in; only rows left over are switched off.
            _spare.Push(_visible[index]);
            _visible.Remove(index);
        }
        for (var index = first; index <= last; index++)
        {
            var fresh = !_visible.TryGetValue(index, out var row);
            if (fresh)
            {
                row = TakeRow(content.Transform);
                if (row is null) return;
                _visible[index] = row;
                Place(row, index);
            }
            if (fresh || refill) OnFillRow.Invoke(index, row!);
        }
        foreach (var spare in _spare)
            if (spare.ActiveSelf && !spare.IsDestroyed) spare.SetActive(false);
    }

    private SceneObject? TakeRow(Transform parent)
    {
        while (_spare.Count > 0)
        {
            var spare = _spare.Pop();
            if (spare.IsDestroyed) continue;
            if (!spare.ActiveSelf) spare.SetActive(true);
            return spare;
        }
        if (RowFactory is null) return null;
        var row = RowFactory(parent);
        if (row.Transform.Parent != parent) row.Transform.SetParent(parent, keepWorld: false);
        return row;
    }

    private void Place(SceneObject row, int index)
    {
        var rect = RectTransform.Of(row);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, _rowHeight);
        rect.AnchoredPosition = new Vector2(0, -index * Pitch);
    }

    private void Recycle(SceneObject row)
    {
        if (row.IsDestroyed) return;
        row.SetActive(false);
        _spare.Push(row);
    }
}
