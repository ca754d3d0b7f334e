namespace ClubModule.Online;

/// <summary>The profile document of the sign-on service: named entries and the operation to apply to them.</summary>
public sealed class UserProfile
{
    public List<Entry> Entry { get; set; } = new();
    public string? Operation { get; set; }
}
