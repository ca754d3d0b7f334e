/*
 * Starts each benchmark's Release build as a child process in the repository root and checks its
 * exit code and its output. Nothing here builds the benchmarks, so that has to be done first. Each
 * run has a temporary folder as its home, removed afterwards, and runs that need a window use the
 * X display that AppProcess finds or starts.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// Runs every benchmark once at its smallest size, so none stops building or running unnoticed: each must exit 0
/// and print the line its report is read by. The numbers themselves are not judged here.
/// </summary>
public class BenchmarkSmokeTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay above
    /// FacePicture, which is built from it.
    /// </summary>
    private static readonly string Root = FindRepository();
    private static readonly string Bundle = Path.Combine(AppContext.BaseDirectory, "content", "Android", "facepaintbundle");
    private static readonly string FacePicture = Path.Combine(Root, "tests", "Module.Tests", "fixtures", "a4.png");

    /// <summary>
    /// Each row holds the project, its arguments, whether it needs a window, and a regular
    /// expression its output must match. "{video}" stands for a file that is made only when the row
    /// runs.
    /// </summary>
    public static TheoryData<string, string[], bool, string> Benchmarks => new()
    {
        { "Engine.Bench", ["10", "10", "10"], false, @"per frame: mean" },
        { "UI.Bench", ["10", "10", "10"], false, @"per frame: mean" },
        { "Keeper.Bench", ["2"], false, @"whole frame: median" },
        { "KickGame.Bench", ["1", "60", "0"], false, @"verdicts:" },
        { "Facepaint.Bench", ["--runs", "1"], false, @"warm \(manifest only\)\s+median" },
        { "FaceTracking.Bench", ["1"], false, @"detector @416 \(whole call\)" },
        { "FaceTracking.Bench", ["--tracking", "1"], false, @"the same frame handed over again" },
        { "FaceTracking.Bench", ["--segmentation", "1"], false, @"""step1"":\{""median""" },
        { "FaceTracking.Bench", ["--moving"], false, @"tracking step over every video: median" },
        { "ClubServer.Bench", ["posts", "--seconds", "1"], false, @"signed posts: \d+ per second" },
        { "ClubServer.Bench", ["board", "--goals", "1000"], false, @"board fendrixsoccertarget1_monthly: \d+ per second" },
        { "ClubServer.Bench", ["store", "--seconds", "1"], false, @"store alone: \d+ goals per second" },
        { "ClubServer.Bench", ["tickets", "--seconds", "1"], false, @"ticket lookups: \d+ per second" },
        { "ClubServer.Bench", ["burst"], false, @"burst of \d+ posts" },
        { "GameRender.Bench", ["30"], true, @"frame time: median" },
        { "FacePaintAr.Bench", ["30", Bundle, FacePicture, "none"], true, @"tracking a new camera frame: median" },
        { "FacePaintAr.Bench", ["30", Bundle, FacePicture, "hair"], true, @"effect ModeHairSegmentation.*\n.*frame time: median" },
        { "FacePaintAr.Bench", ["--idle", "10", FacePicture], false, @"medals screen, no camera\s+\d" },
        { "Medals.Bench", ["{video}", "1"], true, @"video: \d+ frames for \d+ slots" },
    };

    [Theory]
    [MemberData(nameof(Benchmarks))]
    public async Task RunsOnceAtItsSmallestSize(string project, string[] args, bool window, string reportLine)
    {
        var folder = AppProcess.TempFolder("bench-smoke");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root };
            // The path fixes both the configuration and the target framework: a benchmark built
            // only for Debug or another framework is not found, and the test fails on the exit
            // code.
            info.ArgumentList.Add(Path.Combine(Root, "bench", project, "bin", "Release", "net10.0", project + ".dll"));
            foreach (var arg in args)
                info.ArgumentList.Add(arg == "{video}" ? FaceVideo(folder) : arg);
            info.Environment["CLUB_AUDIO"] = "off";
            // Home, data and cache point into the temporary folder, so a run starts without saved
            // files and leaves none in the user's own folders.
            info.Environment["HOME"] = folder;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
            info.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
            if (window)
            {
                info.Environment["DISPLAY"] = AppProcess.WindowDisplay;
                // Makes Mesa draw on the processor, so the windowed runs need no graphics card.
                info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            }
            using var process = Process.Start(info)!;
            // Both streams are read while the process runs. If they were read only after it ended,
            // a full pipe would block the child until the time limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // The whole tree has to go: a surviving child could hold the output pipe open, and
                // the read awaited in the message below would not end.
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{project} {string.Join(' ', args)} did not finish in 3 minutes:\n{await output}");
            }
            Assert.True(process.ExitCode == 0, $"{project} {string.Join(' ', args)} exited {process.ExitCode}:\n{await output}\n{await errors}");
            // A dot does not match a line break here, so the hair row spells out \n: its "frame
            // time" line must directly follow the "effect" line.
            Assert.Matches(new Regex(reportLine), await output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Two seconds of the face fixture as a small camera video.</summary>
    private static string FaceVideo(string folder)
    {
        var video = Path.Combine(folder, "face.mp4");
        // "-loop 1" repeats the single picture without end and "-t 2" stops it, so at 30 frames
        // per second the video has 60 frames.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-loop", "1", "-i", FacePicture,
            "-t", "2", "-r", "30", "-vf", "scale=640:360", "-pix_fmt", "yuv420p", video])
        { UseShellExecute = false })!;
        ffmpeg.WaitForExit();
        // Fails here when ffmpeg does, rather than later in a benchmark given a missing or broken
        // video.
        Assert.Equal(0, ffmpeg.ExitCode);
        return video;
    }

    /// <summary>
    /// Searches upwards from the test's output folder for the solution file. The benchmarks and the
    /// face picture are found from there, so tests copied elsewhere cannot run.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClubModule.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository: the benchmarks are not there");
    }
}
