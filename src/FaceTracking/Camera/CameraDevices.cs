using System.Globalization;
using System.Text.RegularExpressions;

namespace FaceTracking.Camera;

/// <summary>
/// The desktop's cameras: the video device nodes (videoN) of a device folder, /dev unless CLUB_CAMERA_DEVICES names
/// another. In such a folder a file with content stands in for a device (a picture or a video shown as that camera),
/// so tests and demonstrations can plug cameras in and out without hardware.
/// </summary>
public static partial class CameraDevices
{
    /// <summary>Where the device nodes are: CLUB_CAMERA_DEVICES when set, else /dev; read on every call.</summary>
    public static string Folder => Environment.GetEnvironmentVariable("CLUB_CAMERA_DEVICES") is { Length: > 0 } folder ? folder : "/dev";

    /// <summary>
    /// The capture devices of <see cref="Folder"/> in number order. A webcam's driver adds a metadata node after its
    /// capture node; the kernel's index of each node (0 for capture) tells them apart where it says.
    /// </summary>
    public static IReadOnlyList<string> List()
    {
        var folder = Folder;
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFileSystemEntries(folder, "video*")
            .Select(path => (Path: path, Match: DeviceName().Match(Path.GetFileName(path))))
            .Where(d => d.Match.Success && IsCaptureNode(d.Path))
            .OrderBy(d => int.Parse(d.Match.Groups[1].Value, CultureInfo.InvariantCulture))
            .Select(d => d.Path)
            .ToList();
    }

    /// <summary>The device the plain source name "camera" opens: the first listed, else videoN 0 of the folder.</summary>
    public static string Default => List() is [var first, ..] ? first : Path.Combine(Folder, "video0");

    /// <summary>
    /// True for a file that stands in for a device. A device node reports no size; a picture or video has one, and is
    /// shown through its own decoder. A link is followed to what it names.
    /// </summary>
    public static bool IsStandIn(string path)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            return new FileInfo(target).Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsCaptureNode(string path)
    {
        var index = Path.Combine("/sys/class/video4linux", Path.GetFileName(path), "index");
        try
        {
            return !File.Exists(index) || File.ReadAllText(index).Trim() == "0" || IsStandIn(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [GeneratedRegex(@"^video(\d+)$")]
    private static partial Regex DeviceName();
}
