namespace ClubModule.Host;

/// <summary>The type of a preference key shared with the host app.</summary>
public enum HostPreferenceType
{
    Int,
    String,
}

/// <summary>One key of the preference store that the host app and the module share.</summary>
public sealed record HostPreferenceKey(string Name, HostPreferenceType Type, string? DefaultText, string WrittenBy, string Meaning)
{
    public int DefaultInt => DefaultText is null ? 0 : int.Parse(DefaultText, System.Globalization.CultureInfo.InvariantCulture);
    public string DefaultString => DefaultText ?? "";
}
