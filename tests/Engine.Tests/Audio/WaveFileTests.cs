/*
 * Checks writing and reading of 16-bit wave files. One test sends samples through a real file in a
 * temporary folder and compares the loaded clip; the other damages a good encoding in memory and
 * expects a refusal that names the source and the reason.
 */
using System.Text;

namespace Engine.Tests.Audio;

public class WaveFileTests
{
    [Fact]
    public void Written_samples_load_back_as_a_clip_of_the_same_length()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wave-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "Sound", "beep.wav");
            // The amplitude of 1.5 goes beyond full scale on purpose: loud samples must be held at
            // the 16-bit maximum, not wrap to the opposite sign. Sample 3, about 0.44, stays in
            // range and shows the plain scaling.
            var samples = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 1.5f).ToArray();
            WaveFile.Write(path, samples, 44100);
            var clip = AudioClip.Load(path)!;
            Assert.Equal("beep", clip.Name);
            Assert.Equal(0.1f, clip.Length, 4);
            Assert.Equal(short.MaxValue, clip.Samples.Max());
            Assert.Equal((short)Math.Round(MathF.Sin(0.3f) * 1.5f * short.MaxValue), clip.Samples[3]);
            // A single file in the folder shows that writing leaves no temporary file beside the
            // result.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
            Assert.Null(AudioClip.Load(Path.Combine(folder, "missing.wav")));
        }
        finally { Directory.Delete(folder, true); }
    }

    public static TheoryData<byte[], string> BadFiles()
    {
        var good = WaveFile.Encode([1, 2, 3, 4], 8000, 1);
        var eightBit = (byte[])good.Clone();
        // Byte 34 of the standard header holds the bits per sample.
        eightBit[34] = 8;
        // The header takes 44 bytes, so 46 leaves one sample of the four announced, and 36 ends
        // just before the data chunk.
        var truncated = good[..46];
        var noData = good[..36];
        return new()
        {
            { Encoding.ASCII.GetBytes("OggS not a wave file"), "not a RIFF/WAVE file" },
            { eightBit, "only 16-bit PCM" },
            { truncated, "runs past the end" },
            { noData, "no data chunk" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unplayable_files_are_refused_with_the_reason(byte[] file, string reason)
    {
        var error = Assert.Throws<AudioFormatException>(() => WaveFile.Decode(file, "broken"));
        Assert.Contains(reason, error.Message);
        Assert.StartsWith("broken:", error.Message);
    }
}
