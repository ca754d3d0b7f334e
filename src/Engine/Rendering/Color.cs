/*
 * Holds a colour as four floats and converts it to and from hex text, bytes and raylib's colour.
 * Parsing goes from FromHex through TryParseHex to FromBytes, which divides by 255; output goes
 * through the byte properties, which round and clamp in ToByte. The constructor and the arithmetic
 * don't clamp components, so values outside 0 to 1 survive until they are turned into bytes.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>A linear RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var color)) throw new FormatException($"'{hex}' is not a colour like #RRGGBB or #RRGGBBAA");
        return color;
    }

    /// <summary>
    /// Returns false on null, empty or malformed text and leaves White in the out value.
    /// </summary>
    public static bool TryParseHex(string? hex, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(hex)) return false;
        var s = hex[0] == '#' ? hex[1..] : hex;
        // Short forms widen in steps, so this must precede the six-digit test: "#F80" becomes
        // "FF8800", then "FF8800FF", giving bytes 255, 136, 0 and 255.
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length == 6) s += "FF";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between the two colours, whatever t is.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Unclamped interpolation, for tweens with overshooting curves.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Multiplies alpha too, so White leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    public string ToHex() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    internal Raylib_cs.Color ToRaylib() => new(R8, G8, B8, A8);

    /// <summary>
    /// Clamps before the narrowing cast, which would otherwise wrap: 1.2 gives 306, held at 255
    /// instead of becoming 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
