/*
 * Converts between 16-bit samples and WAV bytes in memory; only Write touches the disk. Encode
 * lays out a fixed 44-byte header followed by the samples, and Write uses it for mono data. Decode
 * walks the chunks instead of assuming that layout, so files with extra chunks load too. AudioClip
 * goes through Decode to load a file and through Encode to hand its samples to a voice.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>Reads and writes 16-bit PCM WAV files (RIFF), the format of the engine's audio clips.</summary>
public static class WaveFile
{
    /// <summary>Writes mono samples in [-1, 1] (clipped) as 16-bit PCM; the file appears whole or not at all.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        // Scaling by 32767 keeps both ends in range: 1 becomes 32767, -1 becomes -32767, and 0.5
        // gives 16383.5, which rounds to the even 16384.
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var bytes = Encode(pcm, sampleRate, channels: 1);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The temporary file sits beside the target so that the move is a rename within one
        // folder, and the GUID keeps simultaneous writers apart.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public static byte[] Encode(short[] interleaved, int sampleRate, int channels)
    {
        var dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out the first 8 bytes: 100 mono samples take 200 data bytes, so the
        // file has 244 and this field says 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, then bytes per frame below: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], interleaved[i]);
        return bytes;
    }

    /// <summary>Decodes a 16-bit PCM WAV file; anything else is an <see cref="AudioFormatException"/> naming the problem.</summary>
    public static (short[] Samples, int SampleRate, int Channels) Decode(ReadOnlySpan<byte> file, string name)
    {
        // The length test comes first because the slices after it would throw on a shorter file.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new AudioFormatException($"{name}: not a RIFF/WAVE file");
        int channels = 0, sampleRate = 0, bits = 0;
        var position = 12;
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file[(position + 4)..]);
            var body = position + 8;
            if (size < 0 || body + size > file.Length) throw new AudioFormatException($"{name}: chunk '{Encoding.ASCII.GetString(id)}' runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth is read at offset 14, so the body needs at least 16 bytes.
                if (size < 16) throw new AudioFormatException($"{name}: format chunk too short");
                var format = BinaryPrimitives.ReadInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 14)..]);
                if (format != 1 || bits != 16) throw new AudioFormatException($"{name}: only 16-bit PCM is supported (format {format}, {bits} bits)");
                if (channels is < 1 or > 2 || sampleRate <= 0) throw new AudioFormatException($"{name}: {channels} channels at {sampleRate} Hz is not playable");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted format chunk has 1 or 2 channels, so zero means that none has been
                // read yet.
                if (channels == 0) throw new AudioFormatException($"{name}: data chunk before the format chunk");
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 2 * i)..]);
                return (samples, sampleRate, channels);
            }
            // Chunks are padded to an even length that the size omits: a 5-byte body moves the
            // position on by 6.
            position = body + size + (size & 1);
        }
        throw new AudioFormatException($"{name}: no data chunk");
    }
}
