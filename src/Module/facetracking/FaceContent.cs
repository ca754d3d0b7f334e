using Engine;

namespace ClubModule.FaceTracking;

/// <summary>
/// The face-paint content bundle the tracking session and the catalogue read from: the one the splash scene's
/// controller downloaded and keeps for the whole run.
/// </summary>
public static class FaceContent
{
    /// <summary>The loaded bundle; null until one is loaded.</summary>
    public static ContentBundle? Bundle { get; set; }

    public static Texture? LoadTexture(string name) => Bundle?.LoadTexture(name);

    public static Sprite? LoadSprite(string name) => Bundle?.LoadSprite(name);

    public static byte[]? LoadBytes(string name) => Bundle?.LoadBytes(name);
}
