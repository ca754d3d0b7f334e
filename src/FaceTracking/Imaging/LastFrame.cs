namespace FaceTracking.Imaging;

/// <summary>
/// What the last frame a stage worked on looked like, to tell a frame handed over again from a new one: a camera
/// slower than the screen delivers each of its frames to several draws. Every <see cref="RowSpacing"/>th row (and the
/// last) is kept and compared byte for byte: a camera's noise changes every row, and anything that moves in the
/// picture changes several of them, while reading an eighth of the frame keeps the check far cheaper than the work it
/// saves. Allocates only when the frame grows.
/// </summary>
internal sealed unsafe class LastFrame
{
    /// <summary>Rows between two compared rows.</summary>
    public const int RowSpacing = 8;

    byte[] _rows = [];
    (int Width, int Height, int Channels, int Orientation) _shape;
    bool _held;

    /// <summary>
    /// True when this frame (RGB or RGBA rows, <paramref name="rowStep"/> bytes apart) has the remembered one's size,
    /// orientation and compared rows; otherwise it becomes the remembered frame and the answer is false.
    /// </summary>
    public bool RepeatsOrRemembers(byte* pixels, int width, int height, int rowStep, int channels, int orientation)
    {
        int row = width * channels;
        var shape = (width, height, channels, orientation);
        if (_held && shape == _shape && Same(pixels, rowStep, row, height))
            return true;
        int kept = Kept(height);
        if (_rows.Length < row * kept)
            _rows = GC.AllocateUninitializedArray<byte>(row * kept);
        for (int k = 0; k < kept; k++)
            Row(pixels, rowStep, row, height, k).CopyTo(_rows.AsSpan(k * row, row));
        _shape = shape;
        _held = true;
        return false;
    }

    bool Same(byte* pixels, int rowStep, int row, int height)
    {
        // From the middle out: a moving face changes the middle first, so a new frame is told apart quickly.
        int kept = Kept(height);
        for (int i = 0; i < kept; i++)
        {
            int k = kept / 2 + (i % 2 == 0 ? i / 2 : -(i / 2 + 1));
            if (!Row(pixels, rowStep, row, height, k).SequenceEqual(_rows.AsSpan(k * row, row)))
                return false;
        }
        return true;
    }

    /// <summary>The compared rows of a frame this tall: every spaced row, and the last.</summary>
    static int Kept(int height) => (height - 1) / RowSpacing + 2;

    static ReadOnlySpan<byte> Row(byte* pixels, int rowStep, int row, int height, int k) =>
        new(pixels + (long)Math.Min(k * RowSpacing, height - 1) * rowStep, row);
}
