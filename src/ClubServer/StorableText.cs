namespace ClubServer;

/// <summary>Text both databases can store exactly as given (no NUL character and no unpaired surrogate), and its length as they count it.</summary>
internal static class StorableText
{
    /// <summary>
    /// The characters (Unicode code points) of the text: what both databases' length() counts, so every limit in
    /// characters means the same in a check here and in a sum there. An emoji is one character, not two UTF-16 units.
    /// </summary>
    public static int Characters(string text)
    {
        var count = text.Length;
        foreach (var c in text)
            if (char.IsLowSurrogate(c)) count--;
        return count;
    }

    public static bool IsStorable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
