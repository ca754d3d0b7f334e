using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A picture for images: a texture, the part of it to show (pixels from the top-left) and, for sliced images, the
/// border widths that keep their size when the image stretches (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? area = null, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Area = area ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }

    /// <summary>The shown part of the texture in pixels, X and Y from its top-left corner.</summary>
    public Rect Area { get; }

    /// <summary>Left, bottom, right and top border widths in pixels.</summary>
    public Vector4 Border { get; }

    public float Width => Area.Width;
    public float Height => Area.Height;

    public static Sprite Create(Texture texture, Vector4 border = default) => new(texture, null, border);

    public override string ToString() => Name;
}
