namespace Engine.UI;

/// <summary>What a scroll view does when its content is pulled past its edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content stops at the edges.</summary>
    Clamped,

    /// <summary>The content goes past the edges while dragged and springs back after.</summary>
    Elastic,

    Unrestricted,
}
