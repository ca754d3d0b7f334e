using System.Diagnostics;

namespace Module.Tests.Facepaint;

/// <summary>
/// A real file system of its own mounted on a folder: a read-only one, or a tiny one filled to the last byte, so
/// writes fail as they do on a read-only or full disk (for root too, whom permissions never stop). Mounting needs
/// root, as CI runs.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk ReadOnly(string path) => Mount(path, "ro,size=64k");

    /// <summary>A 16 KB disk with no byte left.</summary>
    public static SmallDisk Full(string path)
    {
        var disk = Mount(path, "size=16k");
        try
        {
            using var filler = File.Create(System.IO.Path.Combine(path, "filler"));
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException) { }
        return disk;
    }

    private static SmallDisk Mount(string path, string options)
    {
        Directory.CreateDirectory(path);
        var (code, errors) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path);
        Assert.True(code == 0, $"these cases need a small disk of their own: mount -t tmpfs failed ({errors.Trim()}); run the tests as root, as CI does");
        return new SmallDisk(path);
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static (int Code, string Errors) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors);
    }
}
