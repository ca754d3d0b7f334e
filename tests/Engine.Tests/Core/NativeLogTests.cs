/*
 * Makes the renderer do one thing that works and one that fails, then looks at which of its
 * messages were passed on to the game's log. Passed-on messages are recognized by their "raylib: "
 * prefix.
 */
namespace Engine.Tests.Core;

/// <summary>raylib's own messages reach the game's log, filtered to warnings, instead of the console.</summary>
public class NativeLogTests
{
    [Fact]
    public void A_renderer_warning_lands_in_the_game_log_and_its_information_lines_do_not()
    {
        using var t = new TestGame();
        // A valid encode and decode must leave no renderer line in the log. The single match
        // required below would fail if its information messages got through.
        using (var png = new Texture(4, 4, "tiny")) Texture.FromPng(png.EncodeToPng(), "tiny").Dispose();
        Assert.Throws<InvalidDataException>(() => Texture.FromPng("not a picture"u8, "broken"));

        var native = t.Game.Log.Lines.Where(l => l.Text.StartsWith("raylib: ", StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(native);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("IMAGE", warning.Text);
    }
}
