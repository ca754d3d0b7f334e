using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A line of text with a caret and a selection, edited the way desktop text boxes are: the caret moves by whole
/// characters as a reader sees them (an accented letter made of two code points, an emoji), by words with Control,
/// and typing replaces the selection. Positions are indexes into the string.
/// </summary>
internal sealed class TextEditing
{
    public string Text { get; private set; } = "";
    public int Caret { get; private set; }
    public int Anchor { get; private set; }

    /// <summary>0 for no limit, counted in UTF-16 units as the stored string is.</summary>
    public int CharacterLimit { get; set; }

    public Func<char, bool>? CharacterFilter { get; set; }

    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public bool HasSelection => Caret != Anchor;
    public string SelectedText => Text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the whole text; the caret goes to its end.</summary>
    public void Reset(string text)
    {
        Text = text;
        Caret = Anchor = text.Length;
    }

    public void Select(int anchor, int caret)
    {
        Anchor = Snap(Math.Clamp(anchor, 0, Text.Length));
        Caret = Snap(Math.Clamp(caret, 0, Text.Length));
    }

    public void SelectAll() => Select(0, Text.Length);

    /// <summary>Moves the caret to <paramref name="position"/>, keeping the anchor when extending the selection.</summary>
    public void MoveTo(int position, bool extend)
    {
        Caret = Snap(Math.Clamp(position, 0, Text.Length));
        if (!extend) Anchor = Caret;
    }

    public void MoveLeft(bool byWord, bool extend)
    {
        if (HasSelection && !extend) MoveTo(SelectionStart, false);
        else MoveTo(byWord ? WordStartBefore(Caret) : PreviousStop(Caret), extend);
    }

    public void MoveRight(bool byWord, bool extend)
    {
        if (HasSelection && !extend) MoveTo(SelectionEnd, false);
        else MoveTo(byWord ? WordEndAfter(Caret) : NextStop(Caret), extend);
    }

    public void DeleteBackward(bool byWord)
    {
        if (!HasSelection) Anchor = byWord ? WordStartBefore(Caret) : PreviousStop(Caret);
        Insert("");
    }

    public void DeleteForward(bool byWord)
    {
        if (!HasSelection) Anchor = byWord ? WordEndAfter(Caret) : NextStop(Caret);
        Insert("");
    }

    /// <summary>Selects the word (or the run of spaces and marks) around a position, as a double click does.</summary>
    public void SelectWordAt(int position)
    {
        position = Math.Clamp(position, 0, Text.Length);
        var at = position < Text.Length ? position : PreviousStop(position);
        if (at < 0 || Text.Length == 0) return;
        var kind = IsWordCharacter(at);
        var start = at;
        while (start > 0 && IsWordCharacter(PreviousStop(start)) == kind) start = PreviousStop(start);
        var end = NextStop(at);
        while (end < Text.Length && IsWordCharacter(end) == kind) end = NextStop(end);
        Select(start, end);
    }

    /// <summary>
    /// Puts typed or pasted text in place of the selection. Control characters are dropped (line breaks and tabs become
    /// spaces, as a one-line box shows them), so are characters the filter refuses, and whole characters that would
    /// pass the limit. Returns whether the text changed.
    /// </summary>
    public bool Insert(string typed)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        var room = CharacterLimit > 0 ? CharacterLimit - (Text.Length - (end - start)) : int.MaxValue;
        var accepted = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            if (element is "\r\n" or "\n" or "\r" or "\t") element = " ";
            if (element.Any(char.IsControl)) continue;
            if (CharacterFilter is { } filter && !element.All(filter)) continue;
            if (accepted.Length + element.Length > room) break;
            accepted.Append(element);
        }
        if (accepted.Length == 0 && start == end) return false;
        Text = string.Concat(Text.AsSpan(0, start), accepted.ToString(), Text.AsSpan(end));
        Caret = Anchor = start + accepted.Length;
        return true;
    }

    /// <summary>The boundaries between the characters a reader sees, from 0 to the text's length.</summary>
    public List<int> Stops()
    {
        var stops = new List<int> { 0 };
        for (var i = 0; i < Text.Length;)
        {
            i += StringInfo.GetNextTextElementLength(Text, i);
            stops.Add(i);
        }
        return stops;
    }

    private int NextStop(int position) =>
        position >= Text.Length ? Text.Length : position + StringInfo.GetNextTextElementLength(Text, position);

    private int PreviousStop(int position)
    {
        if (position <= 0) return 0;
        var previous = 0;
        for (var i = 0; i < position;)
        {
            previous = i;
            i += StringInfo.GetNextTextElementLength(Text, i);
        }
        return previous;
    }

    /// <summary>A position made to fall between whole characters (never inside a surrogate pair or before a mark).</summary>
    private int Snap(int position)
    {
        var stop = 0;
        while (stop < position && stop < Text.Length)
        {
            var next = stop + StringInfo.GetNextTextElementLength(Text, stop);
            if (next > position) break;
            stop = next;
        }
        return stop;
    }

    private bool IsWordCharacter(int position) => Rune.TryGetRuneAt(Text, position, out var rune) && (Rune.IsLetterOrDigit(rune) || rune.Value is '_' or '\'');

    private int WordStartBefore(int position)
    {
        while (position > 0 && !IsWordCharacter(PreviousStop(position))) position = PreviousStop(position);
        while (position > 0 && IsWordCharacter(PreviousStop(position))) position = PreviousStop(position);
        return position;
    }

    private int WordEndAfter(int position)
    {
        while (position < Text.Length && !IsWordCharacter(position)) position = NextStop(position);
        while (position < Text.Length && IsWordCharacter(position)) position = NextStop(position);
        return position;
    }
}
