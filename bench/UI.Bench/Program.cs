/*
 * Builds a canvas of buttons, tweens and a long list, then times single frames of it on the
 * headless platform. A FrameEnded handler sets the pointer for the following frame, so dragging
 * goes on through both warm-up and measurement. The measured loop follows 1200 warm-up frames and
 * records each frame's time, the bytes allocated on this thread and the gen-0 collections. The
 * results are printed before the game is disposed and its temporary folder deleted.
 */
using System.Diagnostics;
using System.Numerics;

// The UI and tweens in the frame, headless: a screen of buttons and texts under canvas groups, a recycling list being
// dragged, a carousel and looping tweens, with the pointer moving. Per-frame cost and allocations in steady state.
// Run: dotnet run -c Release --project bench/UI.Bench [-- buttons tweens frames]
var buttons = args.Length > 0 ? int.Parse(args[0]) : 200;
var tweens = args.Length > 1 ? int.Parse(args[1]) : 100;
// Must be at least 1, because the median and p99 are read from an array of this length.
var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;

var folder = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
var platform = new HeadlessPlatform { FrameTime = 1.0 / 60.0 };
using (var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false }))
{
    game.Preferences.WatchForChanges();
    var canvas = Canvas.Create();
    for (var i = 0; i < buttons; i++)
    {
        var panel = new SceneObject($"panel {i}", canvas.Transform);
        var group = panel.AddBehaviour<CanvasGroup>();
        RectTransform.Of(panel).SizeDelta = new Vector2(1080, 1920);
        var button = new SceneObject($"button {i}", panel.Transform);
        var rect = RectTransform.Of(button);
        rect.SizeDelta = new Vector2(200, 80);
        // Five columns 210 apart, rows 45 apart: button 7 is in column 2 of row 1, at (0, -855).
        rect.AnchoredPosition = new Vector2(i % 5 * 210 - 420, i / 5 * 45 - 900);
        button.AddBehaviour<Image>().Sprite = UISprites.RoundedRectangle;
        button.AddBehaviour<Button>().OnClick.AddListener(() => group.Alpha = 1);
        var label = new SceneObject("label", button.Transform).AddBehaviour<Text>();
        label.Content = $"Botón {i}";
        label.RaycastTarget = false;
        // Only the first buttons get a tween, so asking for more tweens than buttons adds none.
        // Durations run from 0.5 to 1.1 s in steps of 0.1, which keeps neighbours out of step.
        if (i < tweens) button.Transform.MoveLocalY(rect.AnchoredPosition.Y + 20, 0.5f + i % 7 * 0.1f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
    }

    var view = new SceneObject("list", canvas.Transform);
    RectTransform.Of(view).SizeDelta = new Vector2(900, 900);
    view.AddBehaviour<Image>().Color = Color.Clear;
    view.AddBehaviour<RectMask>();
    view.AddBehaviour<ScrollRect>();
    var list = view.AddBehaviour<RecyclingListView>();
    list.RowHeight = 90;
    // A row is created without content; OnFillRow below gives it the text for whichever index it
    // is to show.
    list.RowFactory = parent =>
    {
        var row = new SceneObject("row", parent);
        row.AddBehaviour<Text>();
        return row;
    };
    // The strings are built up front so that filling a row while dragging only assigns an existing
    // one and adds no string allocation to the measurement.
    var names = Enumerable.Range(0, 1000).Select(i => $"{i + 1}. Jugador {i}").ToArray();
    list.OnFillRow.AddListener((index, row) => row.GetBehaviour<Text>()!.Content = names[index]);
    list.RowCount = 1000;

    // The pointer drags the list up and down and wanders over the buttons, for ever.
    var f = 0;
    game.FrameEnded += () =>
    {
        f++;
        // A cycle of 240 frames is 4 s of game time: 2 s pressed, 2 s released. The position moves
        // on in both halves, between 280 and 680 in y.
        var phase = f % 240;
        platform.Input.PointerDown = phase < 120;
        var y = 480 + 200 * MathF.Sin(f * 0.05f);
        platform.Input.PointerPosition = new Vector2(270 + 100 * MathF.Cos(f * 0.03f), y);
    };

    // Five full pointer cycles, so that first-time work is done before the counters are read.
    game.RunFrames(1200);
    var times = new double[frames];
    // Read after the times array is created, which keeps that array out of the allocation figure.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var gcBefore = GC.CollectionCount(0);
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        var start = clock.Elapsed.TotalMicroseconds;
        game.RunFrame();
        times[i] = clock.Elapsed.TotalMicroseconds - start;
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    // Sorted only after the allocation count is taken. With 20,000 frames the median is then entry
    // 10,000 and p99 entry 19,800.
    Array.Sort(times);
    Console.WriteLine($"buttons {buttons} (each under its own canvas group, with a text), tweens {tweens}, a 1000-row list dragged, {frames} frames");
    Console.WriteLine($"per frame: mean {times.Average():F1} us, median {times[frames / 2]:F1} us, p99 {times[(int)(frames * 0.99)]:F1} us");
    Console.WriteLine($"allocated in steady state: {allocated} bytes ({(double)allocated / frames:F2} per frame), gen-0 collections {GC.CollectionCount(0) - gcBefore}");
}
Directory.Delete(folder, true);
