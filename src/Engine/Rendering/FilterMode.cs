namespace Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,

    /// <summary>
    /// Bilinear between the two nearest of the picture's halved copies (mipmaps, made on the GPU at each upload), so a
    /// picture drawn well below its size (a UI picture in a small window) stays smooth and its text readable.
    /// </summary>
    Trilinear,
}
