using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A private X display for the window tests: an Xvfb of their own, so that windows of other test runs on the
/// shared display can neither cover theirs nor take the events they send. Without Xvfb they use DISPLAY.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _previous = Environment.GetEnvironmentVariable("DISPLAY");

    public DisplayFixture()
    {
        try
        {
            // Xvfb picks a free display number itself and writes it to standard output, so concurrent runs never share one.
            // Without -noreset it resets whenever its last window closes and refuses the next test's window meanwhile.
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _xvfb = null;
        }
        if (_xvfb is not null)
        {
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out var number)) SetDisplay($":{number}");
            else
            {
                try { _xvfb.Kill(); } catch (InvalidOperationException) { }
                _xvfb.Dispose();
                _xvfb = null;
            }
        }
        if (_xvfb is null && string.IsNullOrEmpty(_previous))
            throw new InvalidOperationException("window tests need Xvfb (run scripts/setup.sh) or a DISPLAY");
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        if (_previous is not null) SetDisplay(_previous);
        try { _xvfb.Kill(); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }

    /// <summary>GLFW reads the C environment, which Environment.SetEnvironmentVariable does not change on Linux.</summary>
    public static void SetDisplay(string display)
    {
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
