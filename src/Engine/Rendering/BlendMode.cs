namespace Engine.Rendering;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Replaces it, writing depth.</summary>
    Opaque,

    /// <summary>Mixes by alpha, drawn after the opaque objects from back to front.</summary>
    Transparent,

    /// <summary>Adds to it (glows, flashes), drawn with the transparent objects.</summary>
    Additive,
}
