using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Window;

/// <summary>
/// Makes sure there is an X display for window tests: the one in DISPLAY (test.sh starts Xvfb), or a private Xvfb
/// started here and stopped at the end.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        for (var number = 140; number < 200; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb could not be started; run scripts/setup.sh");
            for (var wait = 0; wait < 50 && !File.Exists($"/tmp/.X11-unix/X{number}"); wait++) Thread.Sleep(100);
            // GLFW reads the C environment, which Environment.SetEnvironmentVariable does not change on Linux.
            setenv("DISPLAY", $":{number}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
            return;
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { _xvfb.Kill(); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>;
