using ContentBuilder.Drawers;

namespace ContentBuilder;

/// <summary>
/// Every drawer of the face-paint bundle, in the order their assets are listed. The listing order is what the
/// catalogue shows, so the paints come first; a new group of assets gets a drawer of its own here.
/// </summary>
public static class ContentDrawers
{
    public static IReadOnlyList<IContentDrawer> All { get; } =
    [
        new FacePaints(),
        new HelmetArt(),
        new Decorations(),
        new EffectButtons(),
        new DevicePictures(),
        new SceneResources(),
        new MedalsFlashes(),
        new Face2DPaints(),
        new NetworkModels(),
    ];
}
