
namespace ClubModule.FaceTracking;

/// <summary>
/// The face-paint content bundle the tracking session and the catalogue read from: the one the splash scene's
/// controller downloaded and keeps for the whole run. The two loaders read it by default; tests and tools may put
/// other sources in their place.
/// </summary>
public static class FaceContent
{
    private static ContentBundle? _bundle;

    /// <summary>The loaded bundle: one set here (tests, tools), else the one <see cref="BundleSource"/> gives; null until one is loaded.</summary>
    public static ContentBundle? Bundle
    {
        get => _bundle ?? BundleSource?.Invoke();
        set => _bundle = value;
    }

    /// <summary>Where the downloaded bundle lives: the module points it at the splash controller's.</summary>
    public static Func<ContentBundle?>? BundleSource { get; set; }

    /// <summary>Looks a picture up; null when no bundle is loaded or it has no such asset.</summary>
    public static Func<string, Texture?> TextureLoader { get; set; } = name => Bundle?.LoadTexture(name);

    /// <summary>Looks a byte file up (the networks' weights); null when absent.</summary>
    public static Func<string, byte[]?> BytesLoader { get; set; } = name => Bundle?.LoadBytes(name);

    public static Texture? LoadTexture(string name) => TextureLoader(name);

    public static Sprite? LoadSprite(string name) => Bundle?.LoadSprite(name) ?? (LoadTexture(name) is { } texture ? Sprite.Create(texture) : null);

    public static byte[]? LoadBytes(string name) => BytesLoader(name);
}
