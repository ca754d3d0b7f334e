/*
 * Keeps one immutable colour per widget state and picks among them by selection state; a with
 * expression makes a variant.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The tints of a widget's states.</summary>
public sealed record ColorBlock
{
    public Color Normal { get; init; } = Color.White;
    public Color Highlighted { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Color Pressed { get; init; } = new(0.78f, 0.78f, 0.78f);
    public Color Disabled { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public static ColorBlock Default { get; } = new();

    /// <summary>
    /// A state with no arm of its own gets Normal, so a new SelectionState value needs an arm here
    /// to look different.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
