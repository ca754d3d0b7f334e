using System.Numerics;
using ClubModule.KickGame;
using static ClubModule.Scenes.ScreenKit;

namespace ClubModule.Scenes;

/// <summary>
/// The face-paint screens' alert, in the club's look: the screen dimmed, a card with an icon, a title, the message,
/// and two ways on, REINTENTAR and VOLVER. It starts hidden (its canvas group clear and letting clicks through).
/// </summary>
/// <param name="Message">The message; null when the screen shows its own text over the card.</param>
public sealed record AlertPanel(CanvasGroup Group, Image Icon, Text Title, Text? Message)
{
    /// <summary>
    /// Builds the alert over <paramref name="root"/> as the object <paramref name="name"/>, its card centred at
    /// <paramref name="height"/> (a fraction of the screen); <paramref name="messageName"/> names its message text, or
    /// null for none.
    /// </summary>
    public static AlertPanel Build(Transform root, string name, string? messageName, Sprite icon, string title, Action onRetry, Action onBack, float height = 0.5f)
    {
        var panel = Stretch(root, name);
        var group = panel.SceneObject.AddBehaviour<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        Fill(panel.Transform, name + "Dim", Dim);
        var card = Box(panel.Transform, name + "Card", new Vector2(0.5f, height), new Vector2(920, 900));
        Picture(card, PictureCache.Card());
        var image = Picture(Box(card.Transform, name + "Icon", new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -150)), icon);
        var heading = Label(Box(card.Transform, name + "Title", new Vector2(0.5f, 1), new Vector2(820, 90), new Vector2(0, -300)), title, 54, Gold, bold: true);
        var message = messageName is null ? null
            : Label(Box(card.Transform, messageName, new Vector2(0.5f, 0.5f), new Vector2(800, 230), new Vector2(0, -15)), "", 42, Paper, bold: true);
        PictureButton(card.Transform, name + "Retry", "REINTENTAR", new Vector2(0.5f, 0), new Vector2(560, 120), ButtonStyle.Primary, onRetry, new Vector2(0, 250), fontSize: 52);
        PictureButton(card.Transform, name + "Back", "VOLVER", new Vector2(0.5f, 0), new Vector2(560, 120), ButtonStyle.Secondary, onBack, new Vector2(0, 110), fontSize: 52);
        return new AlertPanel(group, image, heading, message);
    }
}
