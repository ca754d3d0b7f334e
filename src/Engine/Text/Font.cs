using System.Buffers.Binary;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A TrueType font rasterised once at <see cref="BaseSize"/> pixels. Its glyph metrics come from the font file on the
/// CPU, so text is measured the same with and without a window; the glyph atlas goes to the GPU on first draw.
/// </summary>
public sealed unsafe class Font : IGpuResource, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales them to the text's size.</summary>
    public const int BaseSize = 64;

    /// <summary>The environment variable that names the folder holding DejaVuSans.ttf.</summary>
    public const string FontFolderVariable = "CLUB_FONT_DIR";

    private static readonly object DefaultLock = new();
    private static Font? _default;

    private readonly Dictionary<int, int> _indexOf = new();
    private GlyphInfo* _glyphs;
    private readonly int _glyphCount;
    private readonly int _fallbackIndex;
    private Texture2D _atlas;
    private Rectangle* _atlasRects;
    private int _atlasGeneration;

    private Font(string name, byte[] file, IReadOnlyList<int> codepoints)
    {
        Name = name;
        (Ascent, Descent) = ReadVerticalMetrics(file, name);
        var points = codepoints.Distinct().ToArray();
        fixed (byte* data = file)
        fixed (int* cps = points)
            _glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, points.Length, FontType.Default);
        if (_glyphs == null) throw new InvalidDataException($"font '{name}' could not be read");
        _glyphCount = points.Length;
        for (var i = 0; i < _glyphCount; i++) _indexOf[_glyphs[i].Value] = i;
        _fallbackIndex = _indexOf.TryGetValue('?', out var q) ? q : 0;
    }

    public string Name { get; }

    /// <summary>Height above the baseline, as a share of the line height.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, as a positive share of the line height.</summary>
    public float Descent { get; }

    /// <summary>Every Latin-1 character, plus the typographic quotes, dashes, ellipsis and euro sign.</summary>
    public static IReadOnlyList<int> Latin1Codepoints { get; } =
        Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x20AC, 0x2022 }).ToArray();

    /// <summary>DejaVu Sans from the npm package, found through <see cref="FontFolderVariable"/> or the nearest package.json.</summary>
    public static Font Default
    {
        get
        {
            lock (DefaultLock) return _default ??= Load(FindDefaultFontFile());
        }
    }

    public static Font Load(string path, IReadOnlyList<int>? codepoints = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no font at '{path}'", path);
        return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), codepoints ?? Latin1Codepoints);
    }

    public static Font FromBytes(byte[] file, string name, IReadOnlyList<int>? codepoints = null) =>
        new(name, file, codepoints ?? Latin1Codepoints);

    /// <summary>Where DejaVuSans.ttf is: the folder named by the environment, else node_modules beside the nearest package.json.</summary>
    public static string FindDefaultFontFile()
    {
        const string fileName = "DejaVuSans.ttf";
        var fromEnvironment = Environment.GetEnvironmentVariable(FontFolderVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            var candidate = Path.Combine(fromEnvironment, fileName);
            if (File.Exists(candidate)) return candidate;
            throw new FileNotFoundException($"{FontFolderVariable} is '{fromEnvironment}' but it holds no {fileName}", candidate);
        }
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (!File.Exists(Path.Combine(folder.FullName, "package.json"))) continue;
            var candidate = Path.Combine(folder.FullName, "node_modules", "dejavu-fonts-ttf", "ttf", fileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(
            $"{fileName} not found: run the set-up (npm ci) so node_modules/dejavu-fonts-ttf exists beside package.json, or set {FontFolderVariable}");
    }

    public bool HasGlyph(int codepoint) => _indexOf.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character at a font size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size)
    {
        var g = _glyphs[GlyphIndex(codepoint)];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        return advance * size / BaseSize;
    }

    /// <summary>Width of a single line of plain text.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++) width += Advance(CodepointAt(text, ref i), size);
        return width;
    }

    /// <summary>Reads the character at i, joining surrogate pairs (i moves to the pair's second half).</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return text[i];
    }

    internal int GlyphIndex(int codepoint) => _indexOf.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;

    internal GlyphInfo Glyph(int index) => _glyphs[index];

    /// <summary>The atlas and the glyph's rectangle in it; null without a GL context.</summary>
    internal (Texture2D Atlas, Rectangle Source)? AtlasGlyph(int index)
    {
        if (!GraphicsDevice.IsReady || _glyphs == null) return null;
        if (_atlas.Id == 0 || _atlasGeneration != GraphicsDevice.Generation)
        {
            Rectangle* rects;
            var image = Raylib.GenImageFontAtlas(_glyphs, &rects, _glyphCount, BaseSize, 2, 0);
            if (_atlasRects != null) Raylib.MemFree(_atlasRects);
            _atlasRects = rects;
            _atlas = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
            _atlasGeneration = GraphicsDevice.Generation;
            GraphicsDevice.Track(this);
        }
        return (_atlas, _atlasRects[index]);
    }

    public void ReleaseGpu()
    {
        if (_atlas.Id != 0 && GraphicsDevice.IsReady && _atlasGeneration == GraphicsDevice.Generation) Raylib.UnloadTexture(_atlas);
        _atlas = default;
    }

    public void Dispose()
    {
        ReleaseGpu();
        if (_atlasRects != null) Raylib.MemFree(_atlasRects);
        _atlasRects = null;
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _glyphCount);
        _glyphs = null;
    }

    public override string ToString() => Name;

    /// <summary>Ascender and descender from the 'hhea' table, as shares of ascender + |descender|.</summary>
    private static (float Ascent, float Descent) ReadVerticalMetrics(byte[] file, string name)
    {
        var span = file.AsSpan();
        if (span.Length < 12) throw new InvalidDataException($"font '{name}' is not a TrueType file");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        for (var t = 0; t < tables; t++)
        {
            var entry = 12 + t * 16;
            if (entry + 16 > span.Length) break;
            if (!span.Slice(entry, 4).SequenceEqual("hhea"u8)) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(entry + 8)..]);
            if (offset + 8 > span.Length) break;
            float ascender = BinaryPrimitives.ReadInt16BigEndian(span[(offset + 4)..]);
            float descender = -BinaryPrimitives.ReadInt16BigEndian(span[(offset + 6)..]);
            var total = ascender + descender;
            if (total <= 0) break;
            return (ascender / total, descender / total);
        }
        throw new InvalidDataException($"font '{name}' has no readable 'hhea' table");
    }
}
