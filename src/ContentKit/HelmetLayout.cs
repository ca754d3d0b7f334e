namespace ContentKit;

/// <summary>
/// The helmet texture's bands, as v from the bottom: the shell's outside above <see cref="OutsideV"/>, its inside
/// down to <see cref="InsideV"/>, the rim down to <see cref="RimV"/>, the face guard's bars below <see cref="GuardV"/>.
/// The helmet mesh is built for them and its texture is drawn for them.
/// </summary>
public static class HelmetLayout
{
    public const float OutsideV = 0.3f, InsideV = 0.2f, RimV = 0.18f, GuardV = 0.18f;
}
