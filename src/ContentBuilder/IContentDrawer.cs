namespace ContentBuilder;

/// <summary>Draws one group of the bundle's assets and adds them under their asset names.</summary>
public interface IContentDrawer
{
    void Draw(BundleContent bundle, ContentSources sources);
}
