namespace Engine.Platforms;

/// <summary>Which way the screen's picture is turned relative to the device's natural (portrait) pose.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
