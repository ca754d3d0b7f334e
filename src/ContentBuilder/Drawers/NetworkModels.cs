namespace ContentBuilder.Drawers;

/// <summary>The tracker's network files that travel in the bundle, as the face-tracking build packs them.</summary>
public sealed class NetworkModels : IContentDrawer
{
    public void Draw(BundleContent bundle, ContentSources sources)
    {
        bundle.AddBytes("assets/resources/models/ENET50-32-EMO-CPU.bytes", File.ReadAllBytes(sources.Model("ENET50-32-EMO-CPU.bytes")));
        bundle.AddBytes("assets/resources/models/rdm_176x128_rec_q_body.bytes", File.ReadAllBytes(sources.Model("rdm_176x128_rec_q_body.bytes")));
    }
}
