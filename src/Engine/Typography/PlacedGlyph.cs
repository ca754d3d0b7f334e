using Engine.Rendering;

namespace Engine.Typography;

/// <summary>A character placed by a <see cref="TextLayout"/>: X from the box's left, Y the top of its line from the box's top.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, Color Color);
