/*
 * Checks that an address is an absolute http or https URI, then starts the platform's opener
 * command with it. The result is false when the address is refused or the start throws one of the
 * two caught exceptions.
 */
using System.Diagnostics;

namespace ClubModule.KickGame;

/// <summary>Opens a web page in the desktop's browser (the phone opens the device's); headless it only logs.</summary>
public static class ExternalBrowser
{
    public static bool Open(string address, Game game)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
        {
            game.Log.Warning($"browser: '{address}' is not a web address; not opened");
            return false;
        }
        game.Log.Info("browser: opening " + uri.AbsoluteUri);
        if (game.IsHeadless) return true;
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // Added as one list entry, the address reaches the opener as a single argument with no
            // manual quoting. Dispose below releases only the process handle; the opener keeps
            // running.
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            game.Log.Warning("browser: " + e.Message);
            return false;
        }
    }
}
