/*
 * Converts one fixture picture into other formats with external tools, reads the results back
 * through RgbaImage.Read and compares them with the fixture itself. Lossy or reduced formats are
 * judged by their mean difference per colour channel, the interlaced PNG by exact equality. Broken
 * variants are written to a temporary folder and must raise InvalidDataException. The ffmpeg and
 * convert programs must be on the path.
 */
using System.Diagnostics;
using FaceTracking.Imaging;

namespace FaceTracking.Tests.Imaging;

/// <summary>Picture files of every PNG kind and JPEG are read as RGBA; files that are not pictures are refused with their name.</summary>
public sealed class PictureReadingTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
    private readonly string _folder = Directory.CreateTempSubdirectory("pictures").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The last two values say whether colour is lost, and how large the mean difference per
    /// channel may be on the 0 to 255 scale.
    /// </summary>
    [Theory]
    [InlineData("rgba.png", "rgba", false, 0)]
    [InlineData("rgb.png", "rgb24", false, 0)]
    [InlineData("grey.png", "gray", true, 1)]
    [InlineData("grey-alpha.png", "ya8", true, 1)]
    [InlineData("palette.png", "pal8", false, 25)] // 256 dithered colours for a photo
    [InlineData("deep.png", "rgb48be", false, 1)]
    [InlineData("deep-grey.png", "gray16be", true, 1)]
    [InlineData("photo.jpg", "yuvj444p", false, 3)]
    public void EveryPngKindAndJpegReadsAsThePicture(string name, string pixelFormat, bool grey, double tolerance)
    {
        var original = RgbaImage.Read(Fixture);
        string path = Path.Combine(_folder, name);
        Ffmpeg("-i", Fixture, "-pix_fmt", pixelFormat, "-q:v", "2", path);

        var picture = RgbaImage.Read(path);

        Assert.Equal((original.Width, original.Height), (picture.Width, picture.Height));
        // Grey kinds keep the brightness, the others the colours; JPEG within its loss.
        double difference = 0;
        for (int i = 0; i < original.Pixels.Length; i += 4)
        {
            for (int c = 0; c < 3; c++)
            {
                // A grey file is read back with the brightness in all three channels, so each is
                // compared with the weighted sum: (200, 100, 50) gives 59.8 + 58.7 + 5.7 = 124.2.
                double expected = grey
                    ? 0.299 * original.Pixels[i] + 0.587 * original.Pixels[i + 1] + 0.114 * original.Pixels[i + 2]
                    : original.Pixels[i + c];
                difference += Math.Abs(expected - picture.Pixels[i + c]);
            }
            Assert.Equal(255, picture.Pixels[i + 3]);
        }
        // Three colour channels per pixel are averaged; alpha is left out because it is checked
        // exactly above.
        double mean = difference / (original.Pixels.Length / 4 * 3);
        Assert.True(mean <= tolerance, $"{name}: mean difference {mean:F2}");
    }

    [Fact]
    public void InterlacedPngReadsAsThePicture()
    {
        string path = Path.Combine(_folder, "interlaced.png");
        var convert = Process.Start(new ProcessStartInfo("convert", [Fixture, "-interlace", "PNG", path]) { RedirectStandardError = true })!;
        convert.WaitForExit();
        Assert.True(convert.ExitCode == 0, convert.StandardError.ReadToEnd());
        // Interlacing only reorders the stored pixels and PNG is lossless, so no tolerance is
        // needed.
        Assert.Equal(RgbaImage.Read(Fixture).Pixels, RgbaImage.Read(path).Pixels);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("garbled header")]
    public void FilesThatAreNotWholePicturesAreRefusedByName(string fault)
    {
        byte[] png = File.ReadAllBytes(Fixture);
        byte[] bytes = fault switch
        {
            "empty" => [],
            "text" => "hello, I am not a picture\n"u8.ToArray(),
            "truncated" => png[..(png.Length / 3)],
            _ => Garble(png),
        };
        string path = Path.Combine(_folder, "broken.png");
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<InvalidDataException>(() => RgbaImage.Read(path));
        Assert.StartsWith(path + ": not a picture", error.Message);
    }

    private static byte[] Garble(byte[] png)
    {
        var bytes = (byte[])png.Clone();
        // In a PNG, 8 signature bytes, 4 length bytes and the 4 letters IHDR come first, so bytes
        // 16 to 23 are the width and height; both become 0xFFFFFFFF.
        bytes.AsSpan(16, 8).Fill(0xff);
        return bytes;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        // The -y option stops ffmpeg from asking before it overwrites a file, a question nobody
        // would answer here.
        var start = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", .. arguments]) { RedirectStandardError = true };
        using var ffmpeg = Process.Start(start)!;
        // Read to the end before waiting, since a full error pipe would keep ffmpeg from exiting.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
    }
}
