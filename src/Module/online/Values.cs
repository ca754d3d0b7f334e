namespace ClubModule.Online;

/// <summary>The nested value holder of a profile entry; unused by the game and written as null.</summary>
public sealed class Values
{
    public string? Value { get; set; }
}
