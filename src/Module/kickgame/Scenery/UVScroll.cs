/*
 * Derives the texture offset from total game time instead of adding up steps, so it does not drift
 * with the frame rate.
 */
using System.Numerics;

namespace ClubModule.KickGame;

/// <summary>Scrolls its renderer's main texture with game time, so slow motion slows it too.</summary>
public sealed class UVScroll : Behaviour
{
    public float scrollSpeedX = 0.1f;
    public float scrollSpeedY = 0.1f;

    private Renderer? _renderer;

    protected override void OnStarted()
    {
        _renderer = SceneObject.GetBehaviour<Renderer>();
        _renderer?.Material?.SetTextureOffset(Material.MainTextureProperty, Vector2.Zero);
    }

    protected override void OnFrame()
    {
        if (_renderer?.Material is not { } material) return;
        var time = (float)Time.GameTime;
        // The remainder keeps offsets small as time grows: 12.5 seconds at 0.1 gives 1.25, stored
        // as 0.25.
        material.SetTextureOffset(Material.MainTextureProperty, new Vector2(time * scrollSpeedX % 1f, time * scrollSpeedY % 1f));
    }
}
