/*
 * Turns marked-up text into positioned glyphs for a box. Build parses the text once, then has
 * Place lay it out, either at the style's size or at several whole sizes while it searches for the
 * largest that fits. Place gets line ranges from BreakLines, measures all the lines, and only then
 * positions characters, since alignment needs the total height. Character sizes stay as parsed and
 * are multiplied by a scale, so one parse serves every attempt.
 */
namespace Engine.Typography;

/// <summary>Characters of a text placed in a box: lines broken, aligned and, with best fit, sized to fit.</summary>
public sealed class TextLayout
{
    private TextLayout(List<PlacedGlyph> glyphs, float width, float height, int lines, float fontSize, bool fits)
    {
        Glyphs = glyphs;
        Width = width;
        Height = height;
        LineCount = lines;
        FontSize = fontSize;
        Fits = fits;
    }

    /// <summary>
    /// Spaces have entries but line breaks do not, so indexes here fall behind those of the parsed
    /// characters after each break.
    /// </summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; }

    /// <summary>
    /// At least 1, even for empty text.
    /// </summary>
    public int LineCount { get; }

    /// <summary>The size used: the style's size, or the best-fit choice.</summary>
    public float FontSize { get; }

    /// <summary>Whether the lines stay inside the box.</summary>
    public bool Fits { get; }

    public static TextLayout Build(string text, TextStyle style, float boxWidth, float boxHeight)
    {
        // Must come before any measuring: Advance uses the fallback glyph's width for characters
        // not yet rasterised.
        style.Font.Require(text);
        var chars = TextMarkup.Parse(text ?? "", style.RichText, style.Color, style.FontSize);
        if (!style.BestFit) return Place(chars, style, style.FontSize, 1f, boxWidth, boxHeight);

        var low = (int)MathF.Ceiling(Math.Max(1f, style.MinSize));
        // Raising the maximum to at least low means one size is always tried, even if MaxSize is
        // below MinSize.
        var high = (int)MathF.Floor(Math.Max(low, style.MaxSize));
        TextLayout? best = null;
        // Binary search, relying on larger sizes not fitting once a smaller one fails. From 10 to
        // 40 it tries 25; if that fits it goes on with 26 to 40, otherwise with 10 to 24.
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var attempt = Place(chars, style, mid, mid / style.FontSize, boxWidth, boxHeight);
            if (attempt.Fits) { best = attempt; low = mid + 1; }
            else high = mid - 1;
        }
        var min = (int)MathF.Ceiling(Math.Max(1f, style.MinSize));
        // If nothing fitted, the text is laid out at the smallest size and overflows, with Fits
        // false.
        return best ?? Place(chars, style, min, min / style.FontSize, boxWidth, boxHeight);
    }

    private static TextLayout Place(List<TextMarkup.StyledChar> chars, TextStyle style, float size, float scale, float boxWidth, float boxHeight)
    {
        var font = style.Font;
        // Without wrapping the limit is infinite, so only line breaks in the text end a line.
        var lines = BreakLines(chars, font, scale, style.Wrap ? boxWidth : float.PositiveInfinity);
        var glyphs = new List<PlacedGlyph>(chars.Count);
        var heights = new float[lines.Count];
        var total = 0f;
        var widest = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            var lineSize = size;
            // Starting from the base size keeps empty lines at full height and stops small
            // characters from shrinking a line; a larger character raises it.
            for (var i = start; i < end; i++) lineSize = Math.Max(lineSize, chars[i].Size * scale);
            heights[l] = lineSize * style.LineSpacing;
            total += heights[l];
            widest = Math.Max(widest, width);
        }
        var (hx, vy) = Factors(style.Alignment);
        // Text taller than the box gives a negative y: 140 in a box of 100, centred, starts at -20
        // and overflows equally at both ends.
        var y = (boxHeight - total) * vy;
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            var x = (boxWidth - width) * hx;
            for (var i = start; i < end; i++)
            {
                var c = chars[i];
                var charSize = c.Size * scale;
                if (c.Codepoint != '\n') glyphs.Add(new PlacedGlyph(c.Codepoint, x, y + heights[l] - charSize * style.LineSpacing, charSize, c.Color));
                x += font.Advance(c.Codepoint, charSize);
            }
            y += heights[l];
        }
        // Tolerates rounding in the summed advances, so text that exactly fills the box still
        // counts as fitting.
        const float slack = 0.01f;
        var fits = total <= boxHeight + slack && widest <= boxWidth + slack;
        return new TextLayout(glyphs, widest, total, lines.Count, size, fits);
    }

    /// <summary>Lines as ranges of characters; a line's width leaves out its trailing spaces.</summary>
    private static List<(int Start, int End, float Width)> BreakLines(List<TextMarkup.StyledChar> chars, Font font, float scale, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        var start = 0;
        var width = 0f;
        // Index just after the latest space in the current line, or -1 if there is none yet.
        var breakAt = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                // The break character belongs to neither line, so text ending in one yields an
                // empty last line.
                lines.Add((start, i, Trimmed(start, i)));
                start = i + 1;
                width = 0f;
                breakAt = -1;
                continue;
            }
            var advance = font.Advance(c.Codepoint, c.Size * scale);
            // A space never forces a break but may hang past the edge. Requiring i > start gives
            // each line at least one character, however narrow the box.
            if (c.Codepoint != ' ' && width + advance > maxWidth && i > start)
            {
                // Cuts after the last space, or inside the word if the line has none. With
                // advances of 10 and a limit of 50, "aa bbbb" cuts at 3 when the third b would
                // make 60.
                var cut = breakAt > start ? breakAt : i;
                lines.Add((start, cut, Trimmed(start, cut)));
                start = cut;
                while (start < i && chars[start].Codepoint == ' ') start++;
                width = 0f;
                // The characters carried over to the new line are measured again, as width still
                // counted the whole old line.
                for (var k = start; k < i; k++) width += font.Advance(chars[k].Codepoint, chars[k].Size * scale);
                breakAt = -1;
            }
            width += advance;
            if (c.Codepoint == ' ') breakAt = i + 1;
        }
        lines.Add((start, chars.Count, Trimmed(start, chars.Count)));
        return lines;

        // Measures afresh because the running width includes trailing spaces, which would shift
        // centred and right-aligned lines.
        float Trimmed(int from, int to)
        {
            while (to > from && chars[to - 1].Codepoint == ' ') to--;
            var w = 0f;
            for (var k = from; k < to; k++) w += font.Advance(chars[k].Codepoint, chars[k].Size * scale);
            return w;
        }
    }

    /// <summary>Where an alignment puts a line in its box: 0 at the left (top), 1 at the right (bottom).</summary>
    internal static (float Horizontal, float Vertical) Factors(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
