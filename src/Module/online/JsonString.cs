using System.Text;

namespace ClubModule.Online;

/// <summary>Standard JSON string escaping, for documents written piece by piece: quote, backslash and control characters are escaped, everything else is kept.</summary>
public static class JsonString
{
    /// <summary>The content of a JSON string literal for <paramref name="text"/>, without the surrounding quotes.</summary>
    public static string Escape(string text)
    {
        StringBuilder? escaped = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var replacement = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\f' => "\\f",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                // Unpaired surrogates cannot be written as UTF-8, so they travel as escapes.
                _ when c < ' ' || (char.IsSurrogate(c) && !IsPairedAt(text, i)) => $"\\u{(int)c:x4}",
                _ => null,
            };
            if (replacement is null)
            {
                escaped?.Append(c);
                continue;
            }
            escaped ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
            escaped.Append(replacement);
        }
        return escaped?.ToString() ?? text;
    }

    private static bool IsPairedAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) : i > 0 && char.IsHighSurrogate(text[i - 1]);
}
