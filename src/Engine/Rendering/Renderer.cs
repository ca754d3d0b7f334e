using Engine.Core;

namespace Engine.Rendering;

/// <summary>Something cameras draw with a material: it is drawn while enabled on an active object, on its layer.</summary>
public abstract class Renderer : Behaviour
{
    private int _layer;

    public Material? Material { get; set; }

    /// <summary>0 to 31; a camera draws the layers of its culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }

    /// <summary>
    /// Drawing order: opaque objects draw in ascending order (a background first, a depth mask before what it hides);
    /// among transparent objects at the same distance, higher orders draw later (on top).
    /// </summary>
    public int SortingOrder { get; set; }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>
    /// Skip drawing when <see cref="WorldBounds"/> lies wholly outside a camera's view: for big static scenery split
    /// into parts, where most parts are off screen at a time. Off by default, since an animated mesh's bounds may lag.
    /// </summary>
    public bool CullOutsideView { get; set; }

    internal bool IsTransparent => (Material?.Shader ?? Shader.Lit).IsTransparent;

    internal abstract void Draw(RenderContext context, Camera camera);

    protected override void OnEnabled() => RenderSystem.For(Game).Register(this);

    protected override void OnDisabled() => Game.GetSystem<RenderSystem>()?.Unregister(this);
}
