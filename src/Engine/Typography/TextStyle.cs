using Engine.Rendering;

namespace Engine.Typography;

/// <summary>How a text is laid out in its box.</summary>
public sealed record TextStyle
{
    public required Font Font { get; init; }
    public float FontSize { get; init; } = 40f;
    public Color Color { get; init; } = Color.White;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces (and inside words that are wider than the box) to stay within the box's width.</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; init; } = 1f;

    public bool RichText { get; init; } = true;

    /// <summary>Pick the largest whole size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the box.</summary>
    public bool BestFit { get; init; }

    public float MinSize { get; init; } = 10f;
    public float MaxSize { get; init; } = 40f;
}
