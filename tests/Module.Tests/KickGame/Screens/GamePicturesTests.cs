/*
 * Checks the pictures that GamePictures draws in code by reading their pixels, with no scene or
 * platform needed. One test compares the amount of red in the lives pictures, the other probes
 * single points for full or zero alpha.
 */
using ClubModule.KickGame;
using ClubModule.Pictures;

namespace Module.Tests.KickGame.Screens;

public class GamePicturesTests
{
    /// <summary>
    /// Walks the RGBA bytes four at a time and counts a pixel when it is nearly opaque, strong in
    /// red and low in green. Blue is not looked at.
    /// </summary>
    private static int RedPixels(Picture p)
    {
        var count = 0;
        for (var i = 0; i < p.Rgba.Length; i += 4)
            if (p.Rgba[i + 3] > 200 && p.Rgba[i] > 150 && p.Rgba[i + 1] < 110) count++;
        return count;
    }

    [Fact]
    public void The_four_lives_pictures_fill_one_more_heart_each()
    {
        var red = Enumerable.Range(0, 4).Select(n => RedPixels(GamePictures.Lives(n))).ToArray();
        Assert.Equal(0, red[0]);
        Assert.InRange(red[1], 500, 5000);
        // Ten percent of slack: with 1000 red pixels for one heart, two hearts may have 1800 to
        // 2200.
        Assert.InRange(red[2], red[1] * 2 * 0.9, red[1] * 2 * 1.1);
        Assert.InRange(red[3], red[1] * 3 * 0.9, red[1] * 3 * 1.1);
    }

    [Fact]
    public void Pictures_are_drawn_with_content_and_transparent_surroundings()
    {
        (Picture Picture, int X, int Y)[] probes =
        [
            (GamePictures.TutorialHint(0), 318, 330), (GamePictures.TutorialHint(1), 428, 330), (GamePictures.Glyph(GlyphIcon.Pause), 44, 64),
            (GamePictures.Button(ButtonStyle.Primary, ButtonState.Pressed), 320, 75), (GamePictures.Crest(), 210, 250),
        ];
        foreach (var (p, x, y) in probes)
        {
            Assert.Equal(0, p.AlphaAt(0, 0));
            Assert.Equal(255, p.AlphaAt(x, y));
        }
        Assert.NotEqual(GamePictures.TutorialHint(0).Rgba, GamePictures.TutorialHint(1).Rgba);
        var background = GamePictures.StadiumBackground(54, 96);
        Assert.All(Enumerable.Range(0, 96), y => Assert.Equal(255, background.AlphaAt(27, y)));
    }
}
