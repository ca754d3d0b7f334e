/*
 * Runs the program's facetrack command as a separate process and judges it by its exit code,
 * standard output, error text and screenshot. A good picture must give one JSON object a frame,
 * and in a window a green mesh that keeps to the face. For bad input, a theory prepares a
 * temporary copy of the picture and the models, damages one thing in it, and expects a single
 * error line that names the culprit. The fixtures are shared, so damage goes only into copies.
 */
using System.Text.Json;

namespace EndToEnd;

/// <summary>"App facetrack" on a selfie picture: the JSON lines tools read, and the window a person looks at.</summary>
public class FaceTrackCommandTests
{
    private static readonly string Selfie = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");

    [Fact]
    public void JsonLinesReportTheTrackedFaceFrameByFrame()
    {
        var run = AppProcess.Run(["facetrack", "--input", Selfie, "--json", "--frames", "3"]);
        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // Null on the first frame, so the comparison starts at frame 1. The input is a still
        // picture, so the landmarks must match the previous frame's as raw JSON text, digit for
        // digit.
        JsonElement? previous = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var root = JsonDocument.Parse(lines[i]).RootElement;
            Assert.Equal(i, root.GetProperty("frame").GetInt32());
            var face = root.GetProperty("faces")[0];
            Assert.Equal(1, face.GetProperty("detected").GetInt32());
            Assert.Equal(68, face.GetProperty("landmarks").GetArrayLength());
            Assert.Equal(730, face.GetProperty("meshVertices").GetInt32());
            Assert.True(face.GetProperty("position")[2].GetSingle() > 10);
            if (previous is { } last)
                Assert.Equal(last.GetProperty("landmarks").GetRawText(), face.GetProperty("landmarks").GetRawText());
            // This element is read in the next turn, so its JsonDocument must not be disposed
            // inside the loop.
            previous = face;
        }
        // The first frame already carries the expression scores: this face smiles.
        var emotions = JsonDocument.Parse(lines[0]).RootElement.GetProperty("faces")[0].GetProperty("emotions");
        // The smile is the score at index 1: it has to pass one half and also beat the score at
        // index 0.
        Assert.True(emotions[1].GetSingle() > 0.5f && emotions[1].GetSingle() > emotions[0].GetSingle(), emotions.GetRawText());
    }

    [Fact]
    public void WindowDrawsTheMeshOverTheFace()
    {
        string folder = AppProcess.TempFolder("facetrack");
        string png = Path.Combine(folder, "facetrack.png");
        var run = AppProcess.Run(["facetrack", "--input", Selfie, "--frames", "5", "--screenshot", png], window: true);
        Assert.True(run.ExitCode == 0, run.Errors);
        var shot = Screenshot.Load(png);
        // The sums are done as int, so they don't wrap at 255: green 170 over red and blue 100
        // counts, green 150 does not.
        static bool MeshGreen(Raylib_cs.Color c) => c.G > c.R + 60 && c.G > c.B + 60;
        // The 1280 x 720 frame holds the square picture between black bars; the face is in its upper middle.
        Assert.True(shot.Share(MeshGreen, 0.38f, 0.1f, 0.65f, 0.65f) > 0.05, "no mesh drawn over the face");
        // A 720-pixel square centred in 1280 spans about 0.22 to 0.78 of the width, so this strip
        // lies inside the picture, below the face.
        Assert.True(shot.Share(MeshGreen, 0.25f, 0.8f, 0.75f, 1f) < 0.005, "mesh drawn away from the face");
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Every input or model the tracker cannot use ends the same way: one line naming it, and exit code 2.</summary>
    [Theory]
    [InlineData("missing picture")]
    [InlineData("text named .png")]
    [InlineData("empty .png")]
    [InlineData("truncated .png")]
    [InlineData("garbled .png header")]
    [InlineData("text named .jpg")]
    [InlineData("video with no frame")]
    [InlineData("camera with no frame")]
    [InlineData("missing face model")]
    [InlineData("truncated face model")]
    [InlineData("damaged expression model")]
    public void UnusableInputOrModelIsOneClearLineAndCode2(string fault)
    {
        string folder = AppProcess.TempFolder("facetrack-bad");
        try
        {
            byte[] png = File.ReadAllBytes(Selfie);
            string input = Path.Combine(folder, fault.EndsWith(".jpg") ? "input.jpg" : fault.StartsWith("video") ? "input.mp4" : "input.png");
            string models = Path.Combine(folder, "models");
            Directory.CreateDirectory(models);
            // The whole model folder is copied, so a model case can spoil one file while the
            // others stay usable.
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "models")))
                File.Copy(file, Path.Combine(models, Path.GetFileName(file)));
            string face = Path.Combine(models, "models-68-BS"), expressions = Path.Combine(models, "ENET50-32-EMO-CPU.bytes");
            // A good picture goes in first; the model cases leave it alone, so only the model can
            // make them fail.
            File.Copy(Selfie, input, overwrite: true);
            // The path the error line must contain. Cases where something other than the input
            // file is at fault point it there.
            string named = input;
            switch (fault)
            {
                case "missing picture": File.Delete(input); break;
                case "text named .png" or "text named .jpg" or "video with no frame": File.WriteAllText(input, "not a picture\n"); break;
                case "empty .png": File.WriteAllBytes(input, []); break;
                case "truncated .png": File.WriteAllBytes(input, png[..(png.Length / 3)]); break;
                // Bytes 16 to 23 of a PNG hold its width and height, after the 8-byte signature
                // and the header chunk's length and type. All ones makes both sizes larger than
                // the format allows.
                case "garbled .png header": png.AsSpan(16, 8).Fill(0xff); File.WriteAllBytes(input, png); break;
                case "camera with no frame":
                    named = Path.Combine(folder, "no-such-device");
                    input = "camera:" + named;
                    break;
                case "missing face model": File.Delete(face); named = face; break;
                case "truncated face model": File.WriteAllBytes(face, File.ReadAllBytes(face)[..5000]); named = face; break;
                case "damaged expression model":
                    var bytes = File.ReadAllBytes(expressions);
                    // Flipping all bits of one byte guarantees a change while the file keeps its
                    // length, so a size check alone would not notice.
                    bytes[bytes.Length / 2] ^= 0xff;
                    File.WriteAllBytes(expressions, bytes);
                    named = expressions;
                    break;
            }

            var run = AppProcess.Run(["facetrack", "--input", input, "--json", "--models", models]);

            Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Errors}");
            // Standard output stays empty on failure, so a tool reading the JSON lines gets no
            // partial record.
            Assert.Equal("", run.Output);
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, run.Errors);
            Assert.StartsWith("facetrack: ", lines[0]);
            Assert.Contains(named, lines[0]);
        }
        finally
        {
            // Runs even when an assertion throws, so the copied models don't pile up in the
            // temporary folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Without an input the exit code is the same 2 as for an unusable one; the message is not
    /// checked here.
    /// </summary>
    [Fact]
    public void MissingInputOptionIsAUsageError() => Assert.Equal(2, AppProcess.Run(["facetrack", "--json"]).ExitCode);
}
