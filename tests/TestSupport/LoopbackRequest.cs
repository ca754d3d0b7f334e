using System.Text;

namespace TestSupport;

/// <summary>One request as a <see cref="LoopbackServer"/> received it.</summary>
public sealed record LoopbackRequest(string Method, string Target, string Head, byte[] Body)
{
    /// <summary>The path, without the query.</summary>
    public string Path => Target.Split('?', 2)[0];

    /// <summary>The head and the body as text, as they came over the wire.</summary>
    public string Text => Head + "\r\n\r\n" + Encoding.UTF8.GetString(Body);
}
