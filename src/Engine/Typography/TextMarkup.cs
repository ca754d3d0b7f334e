using System.Globalization;
using Engine.Rendering;

namespace Engine.Typography;

/// <summary>
/// Rich-text tags: &lt;color=#RRGGBB&gt; or a colour name, &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt;, each closed by its end tag.
/// Anything else in angle brackets is ordinary text.
/// </summary>
public static class TextMarkup
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1f, 0.65f, 0f), ["clear"] = Color.Clear,
    };

    /// <summary>One visible character with the colour and size its tags give it.</summary>
    public readonly record struct StyledChar(int Codepoint, Color Color, float Size, bool Bold);

    /// <summary>Splits text into visible characters; with <paramref name="richText"/> off the tags are plain text.</summary>
    public static List<StyledChar> Parse(string text, bool richText, Color color, float size)
    {
        var result = new List<StyledChar>(text.Length);
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var span = text.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            if (richText && span[i] == '<' && TryReadTag(span, i, out var tagEnd, out var name, out var value, out var closing))
            {
                var handled = true;
                switch (name)
                {
                    case "color" when !closing && TryColor(value, out var c): colors.Push(color); color = c; break;
                    case "color" when closing && colors.Count > 0: color = colors.Pop(); break;
                    case "size" when !closing && TrySize(value, size, out var s): sizes.Push(size); size = s; break;
                    case "size" when closing && sizes.Count > 0: size = sizes.Pop(); break;
                    case "b": bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
                    case "i": break;
                    default: handled = false; break;
                }
                if (handled)
                {
                    i = tagEnd;
                    continue;
                }
            }
            var cp = Font.CodepointAt(span, ref i);
            // Control characters other than line breaks and tabs (a '\r' of a Windows line end) take no room.
            if (cp < 32 && cp != '\n' && cp != '\t') continue;
            result.Add(new StyledChar(cp, color, size, bold > 0));
        }
        return result;
    }

    /// <summary>Number of visible characters (tags excluded).</summary>
    public static int VisibleLength(string text, bool richText = true) => Parse(text, richText, Color.White, 1f).Count;

    /// <summary>
    /// Replaces the visible characters from <paramref name="keep"/> on with what <paramref name="replace"/> gives
    /// (null drops them), leaving the tags where they are.
    /// </summary>
    public static string MapVisible(string text, bool richText, int keep, Func<int, char?> replace)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        var visible = 0;
        var span = text.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            if (richText && span[i] == '<' && TryReadTag(span, i, out var tagEnd, out var name, out _, out _) && IsKnown(name))
            {
                builder.Append(span.Slice(i, tagEnd - i + 1));
                i = tagEnd;
                continue;
            }
            var start = i;
            var cp = Font.CodepointAt(span, ref i);
            if (cp < 32 && cp != '\n' && cp != '\t')
            {
                builder.Append(span[start]);
                continue;
            }
            if (visible < keep || span[start] == '\n') builder.Append(span.Slice(start, i - start + 1));
            else if (replace(visible) is { } c) builder.Append(c);
            visible++;
        }
        return builder.ToString();
    }

    private static bool IsKnown(string name) => name is "color" or "size" or "b" or "i";

    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out int end, out string name, out string value, out bool closing)
    {
        end = text[start..].IndexOf('>');
        name = value = "";
        closing = false;
        if (end < 0) return false;
        end += start;
        var body = text[(start + 1)..end];
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        var eq = body.IndexOf('=');
        name = (eq < 0 ? body : body[..eq]).ToString().Trim().ToLowerInvariant();
        value = eq < 0 ? "" : body[(eq + 1)..].ToString().Trim().Trim('"');
        return name.Length > 0 && IsKnown(name);
    }

    private static bool TryColor(string value, out Color color) =>
        Names.TryGetValue(value, out color) || Color.TryParseHex(value, out color);

    private static bool TrySize(string value, float current, out float size)
    {
        size = current;
        if (value.EndsWith('%') && float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var percent))
        {
            size = current * percent / 100f;
            return true;
        }
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0;
    }
}
