namespace Engine.Video;

/// <summary>A camera the machine offers: its name and whether it faces the user.</summary>
public readonly record struct CameraDeviceInfo(string Name, bool IsFrontFacing);
