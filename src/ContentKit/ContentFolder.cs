namespace ContentKit;

/// <summary>
/// Where the content lives and how its files are marked: the folder under the content address that holds the
/// manifest bundle of the same name and the bundles, and the eight bytes every bundle file starts with.
/// </summary>
public static class ContentFolder
{
    public const string PlatformFolder = "Android";
    public const string BundleMagic = "CLUBBNDL";
}
