/*
 * Tests textures and materials without a running game. A patterned texture is saved as PNG and
 * loaded again to compare its pixels, bad input must raise specific exception types, and a copied
 * material must not share changes with its source.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixels_survive_a_png_round_trip_through_a_file()
    {
        // Red and alpha follow x while green follows y, and the sides differ, so swapped axes or a
        // flipped picture would show. The largest products, 180 and 200, still fit in a byte.
        var texture = Texture.Procedural(7, 5, (x, y) => Color.FromBytes((byte)(x * 30), (byte)(y * 50), 200, (byte)(255 - x)));
        var folder = Directory.CreateTempSubdirectory("texture-test-").FullName;
        try
        {
            // The folder "sub" does not exist yet, so SavePng has to create it.
            var path = Path.Combine(folder, "sub", "picture.png");
            texture.SavePng(path);
            Assert.False(File.Exists(path + ".tmp"));
            var loaded = Texture.Load(path);
            Assert.Equal("picture", loaded.Name);
            Assert.Equal((7, 5), (loaded.Width, loaded.Height));
            Assert.True(texture.Pixels.SequenceEqual(loaded.Pixels));
            // At x = 2, y = 3 the pattern gives 2 × 30 = 60, 3 × 50 = 150, 200 and 255 - 2 = 253.
            Assert.Equal(Color.FromBytes(60, 150, 200, 253), loaded.GetPixel(2, 3));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Bad_pictures_and_bad_coordinates_get_clear_errors()
    {
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(new byte[] { 1, 2, 3, 4, 5 }, "junk"));
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(ReadOnlySpan<byte>.Empty, "empty"));
        Assert.Throws<FileNotFoundException>(() => Texture.Load("/nowhere/picture.png"));
        var texture = new Texture(2, 2);
        // Coordinates count from zero, so 2 is the first x outside a texture two pixels wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }

    [Fact]
    public void Materials_keep_named_properties_with_sensible_defaults_and_copies_are_independent()
    {
        var material = new Material(Shader.Lit, "ball");
        Assert.Equal(Color.White, material.Color);
        Assert.Equal(Vector2.One, material.MainTextureScale);
        Assert.Equal(0f, material.EmissionColor.R);
        material.SetColor("_TintColor", Color.Red.WithAlpha(0.5f));
        material.MainTextureOffset = new Vector2(0.25f, 0.5f);
        material.MainTextureScale = new Vector2(2, 3);
        // Scale and offset share one vector: scale in X and Y, offset in Z and W.
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), material.GetVector("_MainTex_ST"));
        // Changing alpha and tint on the copy must leave the source alone, while the offset set
        // earlier must have been carried over.
        var copy = new Material(material) { Alpha = 0.1f };
        copy.SetColor("_TintColor", Color.Blue);
        Assert.Equal(Color.Red.WithAlpha(0.5f), material.GetColor("_TintColor"));
        Assert.Equal(1f, material.Alpha);
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.MainTextureOffset);
        Assert.False(material.HasProperty("_Glossiness"));
    }
}
