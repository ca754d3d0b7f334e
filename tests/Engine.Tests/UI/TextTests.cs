/*
 * Checks text layout by building it from strings, styles and box sizes, then comparing line
 * counts, widths, glyph positions and colours with figures worked out from the font's own
 * measurements. Style gives the common starting point, which tests adapt through its arguments or
 * through with. Expected widths come from MeasureLine and Advance, so no test depends on fixed
 * glyph widths. The last test goes through a Text element in a ScreenGame instead of calling
 * TextLayout.Build directly.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class TextTests
{
    private static TextStyle Style(float size = 40, bool wrap = true, TextAnchor alignment = TextAnchor.UpperLeft) =>
        new() { Font = Font.Default, FontSize = size, Wrap = wrap, Alignment = alignment };

    [Fact]
    public void The_default_font_has_the_spanish_letters_and_marks()
    {
        foreach (var c in "áéíóúÁÉÍÓÚñÑ¡¿üÜ’")
        {
            Assert.True(Font.Default.HasGlyph(c), $"no glyph for {c}");
            Assert.True(Font.Default.Advance(c, 40) > 0);
        }
        Assert.InRange(Font.Default.Ascent, 0.7f, 0.9f);
    }

    [Fact]
    public void Characters_beyond_latin_1_are_rasterised_when_a_text_needs_them_and_missing_ones_fall_back()
    {
        // A font of its own, not Font.Default, which other tests share: the test needs one where Ł
        // has not been asked for yet.
        using var font = Font.Load(Font.FindDefaultFontFile());
        // Both widths are taken before the layout, so the later checks can tell a new glyph from
        // the fallback and notice a changed old one.
        var question = font.Advance('?', 40);
        var before = font.Advance('a', 40);
        Assert.False(font.HasGlyph('Ł'));
        TextLayout.Build("Łukasz Dvořák, Ωμέγα 中", Style() with { Font = font }, 1000, 200);
        foreach (var c in "ŁřΩμ")
        {
            Assert.True(font.HasGlyph(c), $"no glyph for {c}");
            Assert.True(question != font.Advance(c, 40), $"{c} has the fallback's width {question}");
        }
        // The font has no Chinese: the character keeps the fallback's width, and glyphs drawn before keep theirs.
        Assert.False(font.HasGlyph('中'));
        Assert.Equal(question, font.Advance('中', 40));
        Assert.Equal(before, font.Advance('a', 40));
    }

    [Fact]
    public void Lines_break_at_spaces_to_fit_the_width_and_long_words_break_inside()
    {
        var font = Font.Default;
        var word = font.MeasureLine("¡GOL!", 40);
        // Room for 2.2 words holds two words and the space between them, but not a third, so the
        // text breaks once.
        var layout = TextLayout.Build("¡GOL! ¡GOL! ¡GOL!", Style(), word * 2.2f, 1000);
        Assert.Equal(2, layout.LineCount);
        // The space at the break adds nothing: the widest line is two words and one space.
        Assert.Equal(word * 2 + font.Advance(' ', 40), layout.Width, 3);

        var narrow = TextLayout.Build("Supercalifragilistico", Style(), 100, 1000);
        Assert.True(narrow.LineCount > 1);
        Assert.True(narrow.Width <= 100);

        var unwrapped = TextLayout.Build("¡GOL! ¡GOL! ¡GOL!", Style(wrap: false), word, 1000);
        Assert.Equal(1, unwrapped.LineCount);
        Assert.False(unwrapped.Fits);

        // The newline at the end opens a third, empty line.
        Assert.Equal(3, TextLayout.Build("a\nb\n", Style(), 1000, 1000).LineCount);
        var windows = TextLayout.Build("CHECK YOUR CONNECTION\r\nAND TRY AGAIN.", Style(), 2000, 1000);
        Assert.Equal(2, windows.LineCount);
        // The carriage return of a Windows line end must add no width to the line before it.
        Assert.Equal(font.MeasureLine("CHECK YOUR CONNECTION", 40), windows.Width, 3);
    }

    [Fact]
    public void Alignment_places_the_block_in_the_box()
    {
        var width = Font.Default.MeasureLine("Hola", 40);
        var centred = TextLayout.Build("Hola", Style(alignment: TextAnchor.MiddleCenter), 400, 200);
        Assert.Equal((400 - width) / 2, centred.Glyphs[0].X, 3);
        // One line of size 40 is 40 high, so centring leaves (200 - 40) / 2 = 80 above it; Y runs
        // down from the top of the box.
        Assert.Equal((200 - 40) / 2f, centred.Glyphs[0].Y, 3);
        var right = TextLayout.Build("Hola", Style(alignment: TextAnchor.LowerRight), 400, 200);
        Assert.Equal(400 - width, right.Glyphs[0].X, 3);
        Assert.Equal(160, right.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var style = Style() with { BestFit = true, MinSize = 10, MaxSize = 200 };
        var layout = TextLayout.Build("Loading...", style, 300, 300);
        Assert.True(layout.Fits);
        // Wrapping is off here because a wrapped word may break inside and so still fit the width
        // one size up.
        Assert.False(TextLayout.Build("Loading...", Style(layout.FontSize + 1, wrap: false), 300, 300).Fits);
        Assert.True(TextLayout.Build("Loading...", style with { MaxSize = 20 }, 300, 300).FontSize == 20);
    }

    [Fact]
    public void Rich_text_colours_characters_and_its_tags_take_no_room()
    {
        var style = Style();
        // An unknown tag such as <x> stays as visible text, which is why the plain string keeps
        // it.
        var tagged = TextLayout.Build("a<color=#FF0000>b</color>c <b>d</b> <x>", style, 1000, 100);
        var plain = TextLayout.Build("abc d <x>", style, 1000, 100);
        Assert.Equal(plain.Width, tagged.Width, 3);
        Assert.Equal(Color.Red, tagged.Glyphs[1].Color);
        Assert.Equal(Color.White, tagged.Glyphs[2].Color);
        Assert.Equal(TextLayout.Build("a<color=#FF0000>b</color>", style with { RichText = false }, 1000, 100).Glyphs.Count, "a<color=#FF0000>b</color>".Length);
    }

    [Fact]
    public void A_text_element_lays_out_in_its_rectangle_and_follows_changes()
    {
        using var s = new ScreenGame();
        var text = s.Add<Text>("label", new Vector2(300, 100));
        text.Content = "Cargando la pantalla";
        var one = text.Layout;
        Assert.Equal(2, one.LineCount);
        // Layout is read again after the resize, since the result held in one belongs to the old
        // width.
        text.RectTransform.SizeDelta = new Vector2(1000, 100);
        Assert.Equal(1, text.Layout.LineCount);
        Assert.Equal(Font.Default.MeasureLine("Cargando la pantalla", 40), text.PreferredSize.X, 3);
    }
}
