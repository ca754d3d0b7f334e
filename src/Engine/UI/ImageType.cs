namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Nine patches: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a share of the rectangle, from the left, is drawn (<see cref="Image.FillAmount"/>).</summary>
    Filled,
}
