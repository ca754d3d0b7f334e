using Engine;

namespace ClubModule.FaceTracking;

/// <summary>The few assets the tracking session reads from the face-paint content bundle: pictures and network files.</summary>
public static class FaceContent
{
    /// <summary>Looks an asset up in the loaded bundle; null when no bundle is loaded or it has no such asset.</summary>
    public static Func<string, Texture?> TextureLoader { get; set; } = _ => null;

    public static Func<string, byte[]?> BytesLoader { get; set; } = _ => null;

    public static Texture? LoadTexture(string name) => TextureLoader(name);

    public static byte[]? LoadBytes(string name) => BytesLoader(name);
}
