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
            previous = face;
        }
        // From the second frame on the expression scores are there: this face smiles.
        var emotions = JsonDocument.Parse(lines[2]).RootElement.GetProperty("faces")[0].GetProperty("emotions");
        Assert.True(emotions[1].GetSingle() > emotions[0].GetSingle());
    }

    [Fact]
    public void WindowDrawsTheMeshOverTheFace()
    {
        string folder = AppProcess.TempFolder("facetrack");
        string png = Path.Combine(folder, "facetrack.png");
        var run = AppProcess.Run(["facetrack", "--input", Selfie, "--frames", "5", "--screenshot", png], window: true);
        Assert.True(run.ExitCode == 0, run.Errors);
        var shot = Screenshot.Load(png);
        static bool MeshGreen(Raylib_cs.Color c) => c.G > c.R + 60 && c.G > c.B + 60;
        // The 1280 x 720 frame holds the square picture between black bars; the face is in its upper middle.
        Assert.True(shot.Share(MeshGreen, 0.38f, 0.1f, 0.65f, 0.65f) > 0.05, "no mesh drawn over the face");
        Assert.True(shot.Share(MeshGreen, 0.25f, 0.8f, 0.75f, 1f) < 0.005, "mesh drawn away from the face");
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void MissingInputIsAClearError()
    {
        var run = AppProcess.Run(["facetrack", "--input", "/no/such/picture.png", "--json"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("/no/such/picture.png", run.Errors);
        Assert.Equal(2, AppProcess.Run(["facetrack", "--json"]).ExitCode);
    }
}
