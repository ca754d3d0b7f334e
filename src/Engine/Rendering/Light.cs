using Engine.Core;

namespace Engine.Rendering;

/// <summary>A directional light shining along its transform's forward; the lit shader uses the first enabled one.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected override void OnEnabled() => RenderSystem.For(Game).Register(this);

    protected override void OnDisabled() => Game.GetSystem<RenderSystem>()?.Unregister(this);
}
