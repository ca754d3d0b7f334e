using System.Globalization;

namespace Bundles;

/// <summary>The 128-bit content hash of a bundle file, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct BundleHash(UInt128 Value)
{
    public const int HexLength = 32;

    public static BundleHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a bundle hash of {HexLength} hexadecimal digits");

    public static bool TryParse(string? text, out BundleHash hash)
    {
        hash = default;
        if (text is null || text.Length != HexLength) return false;
        if (!UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        hash = new BundleHash(value);
        return true;
    }

    /// <summary>The first 16 bytes of a digest, most significant first, as the hexadecimal text shows them.</summary>
    public static BundleHash FromDigest(ReadOnlySpan<byte> digest) =>
        new(System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(digest[..16]));

    public override string ToString() => Value.ToString("x32", CultureInfo.InvariantCulture);
}
