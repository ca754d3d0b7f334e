using Engine.Core;

namespace Engine.UI;

/// <summary>Clips the drawing of everything below it to its rectangle, and lets the pointer hit only what is inside it.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}
