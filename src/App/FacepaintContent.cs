namespace App;

/// <summary>Where the build puts the face-paint bundle and its manifest: content/Android beside the program.</summary>
public static class FacepaintContent
{
    public static string BuiltFolder => Engine.Core.ProgramFiles.PathOf("content", ContentKit.ContentFolder.PlatformFolder);
}
