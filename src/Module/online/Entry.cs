namespace ClubModule.Online;

/// <summary>One named entry of a profile.</summary>
public sealed class Entry
{
    public string? Key { get; set; }
    public string? Value { get; set; }
    public Values? Values { get; set; }
}
