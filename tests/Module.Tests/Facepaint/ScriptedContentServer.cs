namespace Module.Tests.Facepaint;

/// <summary>
/// A content folder for what the club services never do: it serves the manifest it is given, and answers the bundle
/// with an error status, or sends it slowly in small pieces, with or without announcing its length.
/// </summary>
public sealed class ScriptedContentServer(byte[] manifest, int status = 200, byte[]? bundle = null, TimeSpan pause = default, bool chunked = false)
    : IDisposable
{
    private readonly LoopbackServer _server = new(request =>
    {
        if (request.Path == "/Android/Android") return LoopbackAnswer.Bytes(manifest);
        if (bundle is null) return LoopbackAnswer.Text("server error", status);
        return LoopbackAnswer.Bytes(bundle) with { Pieces = pause == TimeSpan.Zero ? 1 : 20, Pause = pause, Chunked = chunked };
    });

    public string BaseUrl => _server.Address;

    public void Dispose() => _server.Dispose();
}
