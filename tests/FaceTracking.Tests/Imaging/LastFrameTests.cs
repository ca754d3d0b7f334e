/*
 * Checks how LastFrame tells a repeated frame from a new one. Each case hands over a random frame,
 * alters the buffer or the orientation in one way, and hands it over again. The order of the calls
 * matters, because RepeatsOrRemembers both answers and updates what is remembered.
 */
using FaceTracking.Imaging;

namespace FaceTracking.Tests.Imaging;

/// <summary>A frame handed over again is recognised; a frame that changed where it can be seen, or turned, is not.</summary>
public sealed unsafe class LastFrameTests
{
    /// <summary>
    /// A row has 160 bytes of pixels and 12 of padding, so RowStep is 172.
    /// </summary>
    private const int Width = 40, Height = 33, Channels = 4, RowStep = Width * Channels + 12;

    [Theory]
    [InlineData("the same pixels", true)]
    [InlineData("padding bytes after each row changed", true)]
    [InlineData("a pixel of the middle row changed", false)]
    [InlineData("the last pixel of the last row changed", false)]
    [InlineData("the same pixels turned", false)]
    public void TellsAFrameHandedOverAgainFromANewOne(string second, bool repeats)
    {
        var frame = new byte[RowStep * Height];
        new Random(3).NextBytes(frame);
        var lastFrame = new LastFrame();
        // Nothing is remembered yet, so the first frame can't be a repeat.
        Assert.False(Hand(lastFrame, frame, orientation: 0));

        int orientation = 0;
        switch (second)
        {
            case "padding bytes after each row changed":
                for (int y = 0; y < Height; y++)
                    frame[y * RowStep + Width * Channels] ^= 0xFF;
                break;
            case "a pixel of the middle row changed":
                // Rounds the middle row, 16, down to a multiple of RowSpacing so that the change
                // falls on a compared row; a spacing of 5 would give row 15.
                frame[Height / 2 / LastFrame.RowSpacing * LastFrame.RowSpacing * RowStep + 7] ^= 1;
                break;
            case "the last pixel of the last row changed":
                // Hits byte 158 of the row's 160, inside the last pixel and before the padding.
                frame[(Height - 1) * RowStep + Width * Channels - 2] ^= 1;
                break;
            case "the same pixels turned":
                orientation = 1;
                break;
        }
        Assert.Equal(repeats, Hand(lastFrame, frame, orientation));
        // Whatever the answer, the frame just handed over is the one remembered now.
        Assert.True(Hand(lastFrame, frame, orientation));
    }

    private static bool Hand(LastFrame lastFrame, byte[] frame, int orientation)
    {
        fixed (byte* pixels = frame)
            return lastFrame.RepeatsOrRemembers(pixels, Width, Height, RowStep, Channels, orientation);
    }
}
