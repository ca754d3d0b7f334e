/*
 * Sends mouse, keyboard and clipboard traffic from other programs to a real window and checks what
 * the game makes of it. xdotool and xclip run as separate processes, so each test has to keep
 * running frames while they work: the window takes in events as part of a frame. Loops end when
 * the helper is done and give up after a time limit, so a stuck helper fails the test instead of
 * hanging it. Window positions are added to pointer targets because xdotool moves the pointer in
 * screen coordinates.
 */
using System.Diagnostics;
using System.Numerics;

namespace Engine.Tests.Window;

/// <summary>Real X events, sent with xdotool while the game runs, reach the game's input the way it expects them.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    [Fact]
    public void A_mouse_click_presses_the_button_under_it_with_y_measured_up_and_keys_arrive_as_keys_and_text()
    {
        var folder = Directory.CreateTempSubdirectory("input-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("input test", settings: new WindowSettings { Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            var canvas = Canvas.Create();
            var image = new SceneObject("corner button", canvas.Transform).AddBehaviour<Image>();
            // Puts the 400 unit button in the bottom-left corner, where it covers 200 by 200
            // pixels with its centre at (100, 100).
            image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = image.RectTransform.Pivot = Vector2.Zero;
            image.RectTransform.SizeDelta = new Vector2(400, 400);
            var button = image.SceneObject.AddBehaviour<Button>();
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            Vector2? pressedAt = null;
            var typed = "";
            var back = false;
            // Input is sampled at the end of each frame because presses and typed text belong to a
            // frame and are gone afterwards. The position keeps the latest pressed frame, the text
            // adds up, and back stays true once seen.
            game.FrameEnded += () =>
            {
                if (game.Input.Pointer.IsPressed) pressedAt = game.Input.Pointer.Position;
                typed += game.Input.TypedText;
                back |= game.Input.BackPressed;
            };
            game.RunFrames(5);

            // The window's top-left corner on the X screen; the button's centre is 100 px right, 100 px up from the bottom.
            var corner = Raylib_cs.Raylib.GetWindowPosition();
            var x = (int)corner.X + 100;
            // Screen rows run down, so 100 pixels above the bottom edge is 860 below the window's
            // top.
            var y = (int)corner.Y + 960 - 100;
            // The button is held for 0.3 seconds and Escape for 0.2, long enough for frames to see
            // them down. The last three are X key names, which should arrive as n, ñ and á.
            using var xdotool = Process.Start(new ProcessStartInfo("xdotool",
                $"mousemove {x} {y} sleep 0.2 mousedown 1 sleep 0.3 mouseup 1 sleep 0.2 keydown Escape sleep 0.2 keyup Escape key --delay 150 n ntilde aacute")
            { UseShellExecute = false, RedirectStandardError = true })!;
            var deadline = Stopwatch.StartNew();
            // Goes on until xdotool has exited and half a second has passed, whichever comes
            // later, but for no more than ten seconds.
            while ((!xdotool.HasExited || deadline.Elapsed < TimeSpan.FromSeconds(0.5)) && deadline.Elapsed < TimeSpan.FromSeconds(10))
                game.RunFrame();
            // Events sent just before xdotool exited may still be waiting, so a few more frames
            // take them in.
            game.RunFrames(10);

            // ExitCode throws while the process is still running, so running out of time fails
            // here.
            Assert.Equal(0, xdotool.ExitCode);
            Assert.Equal(1, clicks);
            Assert.NotNull(pressedAt);
            // The expected point has Y measured up from the bottom; 1.5 pixels allow for rounding.
            Assert.True(Vector2.Distance(new Vector2(100, 100), pressedAt!.Value) <= 1.5f, $"pressed at {pressedAt}");
            Assert.True(back);
            Assert.Equal("nñá", typed);
            // Escape is raylib's default key for closing the window, but here it must count as
            // back and leave the game running.
            Assert.False(game.HasQuit);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Looks at clicks that begin and end between two frames. Reading the button's state once a
    /// frame would miss them, so they count only if presses and releases are queued.
    /// </summary>
    [Fact]
    public void Clicks_shorter_than_a_frame_each_press_the_button_once()
    {
        var folder = Directory.CreateTempSubdirectory("click-test-").FullName;
        try
        {
            using var platform = new WindowPlatform("click test", settings: new WindowSettings { Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            Assert.True(platform.QueuesPointerButtons, "the window hears each press and release");
            var canvas = Canvas.Create();
            var image = new SceneObject("button", canvas.Transform).AddBehaviour<Image>();
            image.RectTransform.SizeDelta = new Vector2(600, 600);
            var clicks = 0;
            image.SceneObject.AddBehaviour<Button>().OnClick.AddListener(() => clicks++);
            game.RunFrames(5);

            // Eight clicks without a hold, each pressed and released between two frames of a slow loop.
            var corner = Raylib_cs.Raylib.GetWindowPosition();
            using var xdotool = Process.Start(new ProcessStartInfo("xdotool",
                $"mousemove {(int)corner.X + 270} {(int)corner.Y + 480} sleep 0.3 click --repeat 8 --delay 150 1")
            { UseShellExecute = false, RedirectStandardError = true })!;
            var deadline = Stopwatch.StartNew();
            while ((!xdotool.HasExited || deadline.Elapsed < TimeSpan.FromSeconds(0.5)) && deadline.Elapsed < TimeSpan.FromSeconds(15))
            {
                game.RunFrame();
                // Stretches each frame to at least 60 ms, far longer than a click without a hold.
                Thread.Sleep(60);
            }
            game.RunFrames(5);

            Assert.Equal(0, xdotool.ExitCode);
            // Exactly eight: none lost, none merged and none counted twice.
            Assert.Equal(8, clicks);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_window_pastes_what_another_program_copied_and_other_programs_paste_what_it_copies()
    {
        var folder = Directory.CreateTempSubdirectory("clipboard-test-").FullName;
        // Declared outside the try block so that the finally block can stop it after a failure at
        // any point.
        Process? owner = null;
        try
        {
            using var platform = new WindowPlatform("clipboard test", settings: new WindowSettings { Audio = false });
            using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            game.RunFrames(2);

            // xclip stays in the foreground holding the clipboard until it is stopped.
            owner = Process.Start(new ProcessStartInfo("xclip", "-selection clipboard -i -quiet")
            { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true })!;
            owner.StandardInput.Write("Peña Gómez 😀");
            // xclip reads to the end of its input before it offers the text, so the stream has to
            // be closed.
            owner.StandardInput.Close();
            var pasted = "";
            // xclip takes the clipboard over in its own time, so the text is asked for again every
            // 50 ms for up to five seconds.
            for (var deadline = Stopwatch.StartNew(); pasted != "Peña Gómez 😀" && deadline.Elapsed < TimeSpan.FromSeconds(5); Thread.Sleep(50))
                pasted = platform.GetClipboardText();
            Assert.Equal("Peña Gómez 😀", pasted);
            // The first owner has to be gone before the window copies, so that what is read next
            // can come only from the window.
            owner.Kill();
            owner.WaitForExit();

            platform.SetClipboardText("#VamosClub ¡Olé!");
            using var reader = Process.Start(new ProcessStartInfo("xclip", "-selection clipboard -o")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
            // The window hands the text over while it processes its events, as it does every frame.
            for (var deadline = Stopwatch.StartNew(); !reader.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(5);) game.RunFrame();
            Assert.True(reader.HasExited);
            Assert.Equal("#VamosClub ¡Olé!", reader.StandardOutput.ReadToEnd());
        }
        finally
        {
            // The pattern passes over both a null owner and one already stopped above.
            if (owner is { HasExited: false }) owner.Kill();
            owner?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
