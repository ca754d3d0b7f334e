using FaceTracking.Segmentation;

namespace FaceTracking.Tests.Segmentation;

/// <summary>
/// The mask's refinement on synthetic pictures: a soft edge beside the picture's own edge is pulled onto it, and over
/// time a still picture keeps its previous mask while a moved one takes the new mask at once.
/// </summary>
public sealed class MaskRefinerTests
{
    const int Size = 64;

    /// <summary>Three planes: dark left of column <paramref name="edge"/>, bright right of it (or the other way round), plus a little noise.</summary>
    static float[] Picture(int edge, int seed = 1, bool inverted = false)
    {
        var random = new Random(seed);
        var planes = new float[3 * Size * Size];
        for (int c = 0; c < 3; c++)
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    planes[c * Size * Size + y * Size + x] = (x < edge != inverted ? 0.15f : 0.8f) + 0.01f * (float)(random.NextDouble() - 0.5);
        return planes;
    }

    /// <summary>A person mask whose value ramps from 0 to 1 over <paramref name="width"/> columns around <paramref name="centre"/>.</summary>
    static float[] Ramp(float centre, float width)
    {
        var p = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                p[y * Size + x] = Math.Clamp((x + 0.5f - centre) / width + 0.5f, 0, 1);
        return p;
    }

    /// <summary>Columns of row 32 between which the mask climbs from 0.1 to 0.9, and where it crosses 0.5.</summary>
    static (float Band, float Half) Edge(float[] mask)
    {
        float Crossing(float level)
        {
            for (int x = 1; x < Size; x++)
            {
                float a = mask[32 * Size + x - 1], b = mask[32 * Size + x];
                if (a < level && b >= level)
                    return x - 1 + (level - a) / (b - a);
            }
            return float.NaN;
        }
        return (Crossing(0.9f) - Crossing(0.1f), Crossing(0.5f) + 0.5f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(34f)]
    public void A_soft_edge_beside_the_pictures_edge_is_pulled_onto_it(float networkEdge)
    {
        var refiner = new MaskRefiner(Size, Size);
        // The network's edge: a few pixels wide and two pixels off the picture's edge, into the background or the person.
        var probabilities = Ramp(centre: networkEdge, width: 5);
        var mask = new float[Size * Size];
        refiner.Refine(probabilities, Picture(edge: 32), follows: false, stillWeight: 0, mask);
        var (bandBefore, _) = Edge(probabilities);
        var (band, half) = Edge(mask);
        Assert.True(band < bandBefore / 3, $"the edge band is {band} pixels wide, was {bandBefore}");
        Assert.InRange(half, 31.5f, 32.5f);
        // Away from the edge the mask stays what the network said.
        Assert.InRange(mask[32 * Size + 5], 0, 0.02f);
        Assert.InRange(mask[32 * Size + 60], 0.98f, 1);
    }

    public static TheoryData<string, float> Sequences => new()
    {
        // what happens between the two frames, and the share of the first frame's mask kept
        { "still picture", 0.65f }, { "picture moved", 0 }, { "frames apart", 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_still_picture_keeps_the_previous_mask_and_a_moved_one_takes_the_new(string sequence, float kept)
    {
        var refiner = new MaskRefiner(Size, Size);
        var first = new float[Size * Size];
        var second = new float[Size * Size];
        var alone = new float[Size * Size];
        var picture = Picture(edge: 32);
        var next = Picture(edge: 32, seed: 2, inverted: sequence == "picture moved");
        refiner.Refine(Ramp(34, 5), picture, follows: false, stillWeight: 0.65f, first);
        refiner.Refine(Ramp(20, 5), next, follows: sequence != "frames apart", stillWeight: 0.65f, second);
        new MaskRefiner(Size, Size).Refine(Ramp(20, 5), next, follows: false, stillWeight: 0.65f, alone);
        for (int i = 0; i < second.Length; i += 37)
            Assert.Equal(kept * first[i] + (1 - kept) * alone[i], second[i], 3);
    }
}
