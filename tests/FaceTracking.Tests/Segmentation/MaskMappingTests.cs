using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Tests.Segmentation;

/// <summary>
/// The network sees the frame turned upright and padded to a square; a mask made on that square must land back on
/// the frame exactly. A smooth picture sampled into the network's input and written back as a "mask" gives the
/// picture again, whatever the frame's shape and orientation and the mask buffer's size.
/// </summary>
public sealed unsafe class MaskMappingTests
{
    static readonly SegmentationNetwork Network = SegmentationNetwork.Load(
        File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName)), threads: 1);

    // Red rises left to right, green top to bottom, in the frame's own layout.
    static float Red(float x, int width) => 0.2f + 0.6f * x / width;
    static float Green(float y, int height) => 0.2f + 0.6f * y / height;

    public static TheoryData<int, int, int, int, int> Shapes => new()
    {
        // frame width, height, orientation code, mask width, height
        { 1280, 720, 0, 1280, 720 }, { 1280, 720, 1, 1280, 720 }, { 1280, 720, 2, 176, 128 }, { 1280, 720, 3, 128, 176 },
        { 720, 1280, 0, 720, 1280 }, { 720, 1280, 1, 128, 176 }, { 720, 1280, 3, 720, 1280 },
        { 400, 400, 2, 400, 400 }, { 641, 359, 1, 641, 359 }, { 1920, 1080, 0, 176, 128 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_mask_on_the_padded_square_lands_back_on_the_frame(int width, int height, int orientation, int maskWidth, int maskHeight)
    {
        var frame = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                frame[4 * (y * width + x)] = (byte)MathF.Round(255 * Red(x + 0.5f, width));
                frame[4 * (y * width + x) + 1] = (byte)MathF.Round(255 * Green(y + 0.5f, height));
            }
        lock (Network)
        {
            fixed (byte* pixels = frame)
                Network.Sample(pixels, width, height, width * 4, 4, orientation);
            var window = Network.Window;
            bool turned = (orientation & 1) == 1;
            int uprightWidth = turned ? height : width, uprightHeight = turned ? width : height;
            Assert.Equal((Math.Max(width, height), Math.Max(width, height)), (window.Width, window.Height));

            int plane = Network.Width * Network.Height;
            var mask = new byte[maskWidth * maskHeight];
            for (int channel = 0; channel < 2; channel++)
            {
                fixed (byte* destination = mask)
                    MaskSampler.Write(Network.Input.Slice(channel * plane, plane), Network.Width, Network.Height, orientation,
                        uprightWidth, uprightHeight, window, destination, maskWidth, maskHeight, maskWidth);
                // Within two network pixels of the frame's edge the network's input blends into the black padding.
                float margin = 2f * window.Width / Network.Width;
                float worst = 0;
                for (int my = 0; my < maskHeight; my++)
                    for (int mx = 0; mx < maskWidth; mx++)
                    {
                        float fx = (mx + 0.5f) * width / maskWidth, fy = (my + 0.5f) * height / maskHeight;
                        if (fx < margin || fy < margin || fx > width - margin || fy > height - margin)
                            continue;
                        float expected = channel == 0 ? Red(fx, width) : Green(fy, height);
                        worst = MathF.Max(worst, MathF.Abs(mask[my * maskWidth + mx] / 255f - expected));
                    }
                Assert.True(worst < 0.012f, $"channel {channel}: the mask is {worst} off the frame's picture");
            }
        }
    }

    [Fact]
    public void The_padding_is_black_and_the_frame_sits_in_the_middle_of_the_square()
    {
        const int width = 1280, height = 720;
        var frame = new byte[width * height * 4];
        Array.Fill(frame, (byte)255);
        lock (Network)
        {
            fixed (byte* pixels = frame)
                Network.Sample(pixels, width, height, width * 4, 4, 0);
            Assert.Equal(new InputWindow(0, -280, 1280, 1280), Network.Window);
            var red = Network.Input[..(Network.Width * Network.Height)];
            // 280 of 1280 rows above and below are padding: 56 network rows each side, white in between.
            Assert.Equal(0, red[10 * 256 + 128]);
            Assert.Equal(0, red[55 * 256 + 128]);
            Assert.Equal(1, red[57 * 256 + 128], 3);
            Assert.Equal(1, red[198 * 256 + 128], 3);
            Assert.Equal(0, red[201 * 256 + 128]);
        }
    }
}
