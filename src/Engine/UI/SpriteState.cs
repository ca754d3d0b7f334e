namespace Engine.UI;

/// <summary>The sprites a widget's target image shows in its states; a missing one leaves the image's own sprite.</summary>
public sealed record SpriteState
{
    public Sprite? Highlighted { get; init; }
    public Sprite? Pressed { get; init; }
    public Sprite? Disabled { get; init; }

    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}
