using System.Text;

namespace Bundles;

/// <summary>
/// The program's bundle settings, set once at start-up: the folder under the
/// content address that holds the manifest bundle of the same name and the bundles, and the eight ASCII bytes every
/// bundle file starts with. Writers and readers in one process always agree.
/// </summary>
public static class BundleSettings
{
    private static byte[] _magic = "BUNDLE01"u8.ToArray();

    public static string PlatformFolder { get; set; } = "bundles";

    /// <summary>The mark at the start of every bundle file: eight ASCII characters.</summary>
    public static string Magic
    {
        get => Encoding.ASCII.GetString(_magic);
        set
        {
            if (value.Length != 8 || !Ascii.IsValid(value))
                throw new ArgumentException($"a bundle mark is eight ASCII characters, not '{value}'", nameof(value));
            _magic = Encoding.ASCII.GetBytes(value);
        }
    }

    internal static ReadOnlySpan<byte> MagicBytes => _magic;
}
