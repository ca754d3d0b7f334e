namespace ContentKit;

/// <summary>The medals screen's camera-flash pictures in the face-paint bundle: the flashes, then the white wash.</summary>
public static class FlashPictures
{
    public const int Count = 7;

    public static string Name(int index) => $"assets/images/medals/flash_{index}.png";
}
