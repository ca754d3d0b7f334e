using System.Buffers.Binary;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Typography;

/// <summary>
/// A TrueType font rasterised once at <see cref="BaseSize"/> pixels. Its glyph metrics come from the font file on the
/// CPU, so text is measured the same with and without a window; the glyph atlas goes to the GPU on first draw.
/// </summary>
public sealed unsafe class Font : IGpuResource, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales them to the text's size.</summary>
    public const int BaseSize = 64;

    private static readonly object DefaultLock = new();
    private static Font? _default;

    private readonly byte[] _file;
    private readonly object _growLock = new();
    private readonly List<GlyphSet> _retired = new();
    private volatile GlyphSet? _set;
    private GlyphSet? _atlasSet;
    private Texture2D _atlas;
    private Rectangle* _atlasRects;
    private int _atlasGeneration;

    /// <summary>
    /// The glyphs rasterised so far. A text with characters beyond them makes a larger set (the old glyphs first, so
    /// their indexes stay), published whole, so text measured on another thread never sees a half-built one.
    /// </summary>
    private sealed class GlyphSet
    {
        public required GlyphInfo* Glyphs { get; init; }
        public required int[] Codepoints { get; init; }
        public required Dictionary<int, int> IndexOf { get; init; }
        /// <summary>Characters the font file does not have; they are drawn as the fallback '?'.</summary>
        public required HashSet<int> Absent { get; init; }
        public int Fallback => IndexOf.TryGetValue('?', out var q) ? q : 0;
    }

    private Font(string name, byte[] file, IReadOnlyList<int> codepoints)
    {
        Name = name;
        _file = file;
        (Ascent, Descent) = ReadVerticalMetrics(file, name);
        _set = Rasterise(codepoints.Distinct().ToArray(), []) ?? throw new InvalidDataException($"font '{name}' could not be read");
    }

    private GlyphSet? Rasterise(int[] points, HashSet<int> absent)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = _file)
        fixed (int* cps = points)
            glyphs = Raylib.LoadFontData(data, _file.Length, BaseSize, cps, points.Length, FontType.Default);
        if (glyphs == null) return null;
        var indexOf = new Dictionary<int, int>(points.Length);
        for (var i = 0; i < points.Length; i++) indexOf[points[i]] = i;
        return new GlyphSet { Glyphs = glyphs, Codepoints = points, IndexOf = indexOf, Absent = absent };
    }

    /// <summary>Rasterises the characters of <paramref name="text"/> that the font has and has not drawn yet.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        List<int>? wanted = null;
        var set = _set!;
        for (var i = 0; i < text.Length; i++)
        {
            var c = CodepointAt(text, ref i);
            if (c < 32 || set.IndexOf.ContainsKey(c) || set.Absent.Contains(c)) continue;
            (wanted ??= new List<int>()).Add(c);
        }
        if (wanted is not null) Grow(wanted);
    }

    private void Grow(List<int> wanted)
    {
        lock (_growLock)
        {
            var set = _set!;
            var fresh = wanted.Distinct().Where(c => !set.IndexOf.ContainsKey(c) && !set.Absent.Contains(c)).ToArray();
            if (fresh.Length == 0) return;
            var absent = new HashSet<int>(set.Absent);
            var probe = Rasterise(fresh, absent);
            if (probe is null) return;
            // A character the file lacks comes back with neither an advance nor a picture.
            for (var i = 0; i < fresh.Length; i++)
                if (probe.Glyphs[i].AdvanceX == 0 && probe.Glyphs[i].Image.Width == 0) absent.Add(fresh[i]);
            Raylib.UnloadFontData(probe.Glyphs, fresh.Length);
            var grown = Rasterise([.. set.Codepoints, .. fresh.Where(c => !absent.Contains(c))], absent);
            if (grown is null) return;
            _retired.Add(set);
            _set = grown;
        }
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

    /// <summary>DejaVu Sans, copied into the program's fonts folder at build time (<see cref="ProgramFiles.Fonts"/>).</summary>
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

    /// <summary>Where DejaVuSans.ttf is: in the program's fonts folder.</summary>
    public static string FindDefaultFontFile()
    {
        var file = Path.Combine(ProgramFiles.Fonts, "DejaVuSans.ttf");
        return File.Exists(file) ? file
            : throw new FileNotFoundException($"DejaVuSans.ttf is not in {ProgramFiles.Fonts}: the build copies it there from the npm package dejavu-fonts-ttf (run the set-up)", file);
    }

    /// <summary>Whether the character is rasterised now (see <see cref="Require"/>).</summary>
    public bool HasGlyph(int codepoint) => _set!.IndexOf.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character at a font size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size)
    {
        var set = _set!;
        var g = set.Glyphs[set.IndexOf.TryGetValue(codepoint, out var i) ? i : set.Fallback];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        return advance * size / BaseSize;
    }

    /// <summary>Width of a single line of plain text.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        Require(text);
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

    /// <summary>The index of a character's glyph (stable as the set grows), or the fallback's.</summary>
    internal int GlyphIndex(int codepoint)
    {
        var set = _set!;
        return set.IndexOf.TryGetValue(codepoint, out var i) ? i : set.Fallback;
    }

    internal GlyphInfo Glyph(int index) => _set!.Glyphs[index];

    /// <summary>The atlas and the glyph's rectangle in it; null without a GL context.</summary>
    internal (Texture2D Atlas, Rectangle Source)? AtlasGlyph(int index)
    {
        var set = _set;
        if (!GraphicsDevice.IsReady || set is null) return null;
        if (_atlas.Id == 0 || _atlasGeneration != GraphicsDevice.Generation || _atlasSet != set)
        {
            ReleaseGpu();
            Rectangle* rects;
            var image = Raylib.GenImageFontAtlas(set.Glyphs, &rects, set.Codepoints.Length, BaseSize, 2, 0);
            if (_atlasRects != null) Raylib.MemFree(_atlasRects);
            _atlasRects = rects;
            _atlas = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
            _atlasGeneration = GraphicsDevice.Generation;
            _atlasSet = set;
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
        lock (_growLock)
        {
            foreach (var set in _retired.Append(_set))
                if (set is not null) Raylib.UnloadFontData(set.Glyphs, set.Codepoints.Length);
            _retired.Clear();
            _set = null;
        }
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
