/*
 * Checks the bundle format from writer to reader: lookup of assets by name, unloading, stable
 * bytes and hashes, refusal of damaged files, and the manifest that is itself stored as a bundle.
 * Most tests build a small sample in memory and open it, and the damage tests change its bytes
 * first. Since writing gives the same bytes each time, a changed copy differs from the sample only
 * where the test changed it.
 */
using System.Text;

namespace Engine.Tests.Content;

public class ContentBundleTests
{
    /// <summary>
    /// Width and height differ, so swapped dimensions would show, and red and green vary with the
    /// pixel's position.
    /// </summary>
    private static readonly byte[] Png = Texture.Procedural(3, 2, (x, y) => new Color(x / 2f, y, 0.5f, 1f)).EncodeToPng();

    /// <summary>
    /// Covers pictures, text and raw bytes; the text has a character outside ASCII, so a wrong
    /// encoding would show when it is read back.
    /// </summary>
    internal static byte[] Sample() => new ContentBundleWriter()
        .AddPicture("assets/images/mask_icons/b_1.png", Png)
        .AddPicture("assets/images/mask_icons/a_1.png", Png)
        .AddText("assets/resources/file/hashtags.txt", "#VamosClub ñ")
        .AddBytes("assets/resources/models/net.bytes", [1, 2, 3, 250])
        .ToBytes();

    [Fact]
    public void Assets_are_listed_in_lower_case_in_their_order_and_found_ignoring_case()
    {
        var file = new ContentBundleWriter().AddPicture("assets/Images/UI/Photo_Frame.png", Png).AddText("B.txt", "x").ToBytes();
        var bundle = ContentBundle.Open(file, "facepaintbundle");

        Assert.Equal(["assets/images/ui/photo_frame.png", "b.txt"], bundle.AssetNames);
        var texture = bundle.LoadTexture("assets/Images/ui/photo_frame.png");
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixel (2, 1) has red 2 / 2 = 1, the highest value in the picture.
        Assert.Equal(new Color(1f, 1f, 0.5f, 1f).R8, texture.GetPixel(2, 1).R8);
        // A picture is decoded once: other spellings of the name and the sprite share the same
        // texture object, which is why unloading affects every holder.
        Assert.Same(texture, bundle.LoadTexture("ASSETS/IMAGES/UI/PHOTO_FRAME.PNG"));
        Assert.Same(texture, bundle.LoadSprite("assets/images/ui/photo_frame.png")!.Texture);
        Assert.Equal("x", bundle.LoadText("b.TXT"));
    }

    /// <summary>
    /// The bundle owns the textures it hands out, so they are unusable after unloading. Later loads
    /// throw instead of returning null, which keeps a closed bundle distinct from an absent asset.
    /// </summary>
    [Fact]
    public void Unloading_releases_the_decoded_pictures_and_closes_the_bundle()
    {
        var bundle = ContentBundle.Open(Sample(), "facepaintbundle");
        var texture = bundle.LoadTexture("assets/images/mask_icons/a_1.png")!;

        bundle.Unload();

        Assert.True(texture.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadTexture("assets/images/mask_icons/a_1.png"));
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadText("assets/resources/file/hashtags.txt"));
    }

    /// <summary>
    /// A wrong kind is treated like a missing name and gives null, not an exception. A folder
    /// prefix of existing names is not an asset either.
    /// </summary>
    [Fact]
    public void Each_kind_loads_only_as_itself_and_absent_names_give_null()
    {
        var bundle = ContentBundle.Open(Sample());

        Assert.Equal("#VamosClub ñ", bundle.LoadText("assets/resources/file/hashtags.txt"));
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, bundle.LoadBytes("assets/resources/models/net.bytes"));
        Assert.Null(bundle.LoadTexture("assets/resources/file/hashtags.txt"));
        Assert.Null(bundle.LoadText("assets/images/mask_icons/a_1.png"));
        Assert.Null(bundle.LoadTexture("assets/resources/c.png.png"));
        Assert.Null(bundle.LoadBytes("nothing"));
        Assert.False(bundle.Contains("assets/images/mask_icons"));
    }

    /// <summary>
    /// The hash depends only on the file's bytes, so it can be computed without opening the bundle.
    /// Its text form is 32 lower-case hex digits and parses back to an equal value.
    /// </summary>
    [Fact]
    public void The_same_assets_give_the_same_bytes_and_hash()
    {
        var first = Sample();
        var second = Sample();

        Assert.Equal(first, second);
        Assert.Equal(ContentBundle.Open(first).Hash, ContentBundle.HashOf(second));
        Assert.Matches("^[0-9a-f]{32}$", ContentBundle.Open(first).Hash.ToString());
        Assert.Equal(ContentBundle.Open(first).Hash, BundleHash.Parse(ContentBundle.Open(first).Hash.ToString()));
    }

    /// <summary>
    /// Each entry pairs a label with a function that turns a good file into a bad one. They cover
    /// wrong length in both directions, changed content, listing, checksum and format number, and
    /// data that was never a bundle.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", f => f[..^100] },
        { "cut inside the header", f => f[..20] },
        { "extended", f => [.. f, 0] },
        { "a byte of a picture changed", f => Flip(f, f.Length / 2) },
        { "a byte of the listing changed", f => Flip(f, 30) },
        { "the checksum changed", f => Flip(f, f.Length - 1) },
        { "another file", f => Encoding.UTF8.GetBytes("<html>not found</html>") },
        { "empty", f => [] },
        { "a newer format", f => Flip(f, 8) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_before_any_asset_is_read(string damage, Func<byte[], byte[]> harm)
    {
        var error = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(harm(Sample()), "facepaintbundle"));
        Assert.Contains("facepaintbundle", error.Message);
        // The label only tells the cases apart in the test results.
        Assert.False(string.IsNullOrEmpty(damage));
    }

    /// <summary>
    /// A checksum proves only that the bytes belong together, so the reader must also check the
    /// ranges in the listing itself.
    /// </summary>
    [Fact]
    public void A_listing_that_points_outside_the_file_is_refused_even_with_a_matching_checksum()
    {
        var file = Sample();
        // Offset of the first asset, rewritten to lie beyond the end; then the checksum is made to match again.
        var nameLength = BitConverter.ToUInt16(file, 24);
        // The first listing entry starts at byte 24: a two-byte name length, the name, one more
        // byte, then the eight-byte offset. Twice the file length is certain to lie outside.
        BitConverter.GetBytes((ulong)file.Length * 2).CopyTo(file, 24 + 2 + nameLength + 1);
        // The last 32 bytes are the SHA-256 of everything before them. Without this step the file
        // would be refused for its checksum and the range check would not be reached.
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));

        Assert.Contains("outside", Assert.Throws<ContentBundleException>(() => ContentBundle.Open(file)).Message);
    }

    /// <summary>
    /// Lookup ignores case, so two such names would be ambiguous; the writer refuses the second
    /// when it is added. Bytes that are not a picture are refused just as early.
    /// </summary>
    [Fact]
    public void Names_that_differ_only_in_case_cannot_share_a_bundle()
    {
        var writer = new ContentBundleWriter().AddText("a/B.txt", "1");
        Assert.Throws<ArgumentException>(() => writer.AddText("A/b.TXT", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddPicture("c.png", [1, 2, 3, 4]));
    }

    [Fact]
    public void The_manifest_round_trips_and_reports_unknown_bundles_with_the_zero_hash()
    {
        var hash = ContentBundle.HashOf(Sample());
        var file = new BundleManifest([("facepaintbundle", hash, 1234)]).ToBundle().ToBytes();
        var manifest = BundleManifest.FromBundle(ContentBundle.Open(file, "Android"));

        Assert.Equal(hash, manifest.GetAssetBundleHash("facepaintbundle"));
        Assert.Equal(1234, manifest.GetAssetBundleSize("facepaintbundle"));
        Assert.Equal(default, manifest.GetAssetBundleHash("other"));
        // An ordinary bundle lacks the manifest asset and cannot be read as one.
        Assert.Throws<ContentBundleException>(() => BundleManifest.FromBundle(ContentBundle.Open(Sample())));
        // The hash "12" is far short of 32 digits, so a well-formed listing with a bad value is
        // refused too.
        var broken = new ContentBundleWriter().AddText(BundleManifest.AssetName, "{\"bundles\":[{\"name\":\"x\",\"hash\":\"12\",\"size\":1}]}").ToBytes();
        Assert.Throws<ContentBundleException>(() => BundleManifest.FromBundle(ContentBundle.Open(broken)));
    }

    /// <summary>
    /// Works on a copy, leaving the input intact. XOR with a value other than zero changes the byte
    /// whatever it held before.
    /// </summary>
    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }
}
