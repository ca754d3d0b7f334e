using System.Runtime.InteropServices;
using System.Text;

namespace ClubServer;

/// <summary>
/// Unicode normalisation to NFC through the system's ICU library (libicuuc). The program runs in invariant
/// globalization mode, where <see cref="string.Normalize()"/> returns text unchanged, and turning that mode off
/// would change culture behaviour everywhere; this calls ICU's C interface for the one thing needed. ICU's exported
/// names carry its major version ("unorm2_normalize_72"), so the library and the suffix are found at run time.
/// </summary>
internal sealed unsafe class IcuNormalizer
{
    private const int BufferOverflow = 15;

    private readonly nint _nfc;
    private readonly delegate* unmanaged<nint, char*, int, char*, int, int*, int> _normalize;

    private IcuNormalizer(nint nfc, delegate* unmanaged<nint, char*, int, char*, int, int*, int> normalize)
    {
        _nfc = nfc;
        _normalize = normalize;
    }

    /// <summary>The system's ICU, or null when none could be loaded (the text is then compared as it stands).</summary>
    public static IcuNormalizer? System { get; } = Load(Enumerable.Range(50, 51).Reverse().Select(version => $"libicuuc.so.{version}"));

    /// <summary>The first of these libraries that loads and exports the NFC functions, or null.</summary>
    internal static IcuNormalizer? Load(IEnumerable<string> libraries)
    {
        foreach (var library in libraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            var version = library[(library.LastIndexOf('.') + 1)..];
            foreach (var suffix in (string[])[$"_{version}", ""])
            {
                if (!NativeLibrary.TryGetExport(handle, "unorm2_getNFCInstance" + suffix, out var getInstance) ||
                    !NativeLibrary.TryGetExport(handle, "unorm2_normalize" + suffix, out var normalize))
                    continue;
                var error = 0;
                var nfc = ((delegate* unmanaged<int*, nint>)getInstance)(&error);
                if (error <= 0 && nfc != 0)
                    return new IcuNormalizer(nfc, (delegate* unmanaged<nint, char*, int, char*, int, int*, int>)normalize);
            }
            NativeLibrary.Free(handle);
        }
        return null;
    }

    /// <summary>The text in NFC; the text itself when ICU refuses it (it never throws).</summary>
    public string ToNfc(string text)
    {
        // ASCII is its own NFC.
        if (Ascii.IsValid(text)) return text;
        var capacity = text.Length * 3;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var buffer = new char[capacity];
            int error = 0, length;
            fixed (char* source = text)
            fixed (char* target = buffer)
                length = _normalize(_nfc, source, text.Length, target, capacity, &error);
            if (error == BufferOverflow)
            {
                capacity = length;
                continue;
            }
            return error > 0 ? text : new string(buffer, 0, length);
        }
        return text;
    }
}
