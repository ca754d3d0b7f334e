namespace Bundles;

/// <summary>What an asset of a content bundle holds; stored as one byte in the bundle's listing.</summary>
public enum ContentAssetKind : byte
{
    /// <summary>A PNG or JPEG picture, loaded as a texture or a sprite.</summary>
    Picture = 1,

    /// <summary>UTF-8 text.</summary>
    Text = 2,

    /// <summary>Bytes handed over as they are (network weights).</summary>
    Bytes = 3,
}
