
namespace ClubModule.Host;

/// <summary>
/// The system share sheet: on the phone the chooser of apps, on the desktop a dialog in the window. A picture handed
/// to it is encoded at once, so the caller may release its texture at the end of the same frame.
/// </summary>
public abstract class ShareSheet : FrameSystem
{
    /// <summary>The game's share sheet, if the module installed one.</summary>
    public static ShareSheet? Of(Game game) => game.GetSystem<ShareSheet>();

    /// <summary>The sheet is showing, so the back key and presses belong to it.</summary>
    public abstract bool IsOpen { get; }

    /// <summary>
    /// Offers a picture and a text to share; an empty <paramref name="targetApp"/> lets the user choose. A caller that
    /// holds the picture's PNG already passes it as <paramref name="png"/>, sparing a second encoding.
    /// </summary>
    public abstract void SharePicture(Texture picture, string text, string targetApp = "", byte[]? png = null);

    public abstract void Close();
}
