namespace Engine.UI;

/// <summary>How a widget shows its state on its target graphic.</summary>
public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}
