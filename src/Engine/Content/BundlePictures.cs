using Bundles;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// A bundle's pictures as textures and sprites: each picture is decoded once and the same texture or sprite is returned
/// on every later load; they are released when the bundle is unloaded.
/// </summary>
public static class BundlePictures
{
    /// <summary>A picture asset decoded into a texture named after the file; null when absent or not a picture.</summary>
    /// <exception cref="InvalidDataException">The picture's bytes cannot be decoded.</exception>
    public static Texture? LoadTexture(this ContentBundle bundle, string name)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var decoded = bundle.Attached(() => new Decoded());
        if (bundle.KindOf(name) != ContentAssetKind.Picture) return null;
        var listed = bundle.ListedName(name)!;
        lock (decoded.Lock)
        {
            if (decoded.Textures.TryGetValue(listed, out var cached) && !cached.IsDisposed) return cached;
            var texture = Texture.FromPng(bundle.LoadMemory(listed)!.Value.Span, Path.GetFileNameWithoutExtension(listed));
            decoded.Textures[listed] = texture;
            return texture;
        }
    }

    /// <summary>
    /// A picture asset as a sprite showing the whole picture, sampled from mipmaps since UI pictures are often drawn
    /// well below their size; null when absent or not a picture.
    /// </summary>
    public static Sprite? LoadSprite(this ContentBundle bundle, string name)
    {
        var texture = bundle.LoadTexture(name);
        if (texture is null) return null;
        texture.Filter = FilterMode.Trilinear;
        var decoded = bundle.Attached(() => new Decoded());
        var listed = bundle.ListedName(name)!;
        lock (decoded.Lock)
        {
            if (!decoded.Sprites.TryGetValue(listed, out var sprite) || sprite.Texture != texture) decoded.Sprites[listed] = sprite = new Sprite(texture);
            return sprite;
        }
    }

    private sealed class Decoded : IDisposable
    {
        public readonly Lock Lock = new();
        public readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

        public void Dispose()
        {
            lock (Lock)
            {
                foreach (var t in Textures.Values) t.Dispose();
                Textures.Clear();
                Sprites.Clear();
            }
        }
    }
}
