/*
 * Builds the notice card as a tree of UI objects on a canvas of its own and returns the
 * ScreenNotice that controls it. Build leaves both labels empty and gives them, with the card
 * object, to that notice, which also handles the tap through its Hide method. The two sprites are
 * drawn in code on first use and shared by later cards.
 */
using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.Pictures;
using static ClubModule.Pictures.PictureCanvas;

namespace ClubModule.Scenes;

/// <summary>The card a failed save shows on the camera screens: a red mark, the headline in bold, the reason below; a tap dismisses it.</summary>
public static class ScreenNoticeView
{
    private static readonly Lazy<Sprite> Card = new(() =>
    {
        var c = new PictureCanvas(128, 128);
        c.Shadow(p => Sdf.RoundedBox(p, new(64, 66), new(52, 52), 30), new(0, 3), 8, 0.35f);
        c.Fill(p => Sdf.RoundedBox(p, new(64, 64), new(54, 54), 30), Rgb(0x0B1A3A, 0.94f));
        var picture = c.ToPicture("save_notice");
        // The border keeps the corners unstretched when the card is drawn at 940 x 400: the box
        // starts 10 pixels in and curves over 30, so each corner ends at 40, inside the 44.
        return new Sprite(Texture.FromPixels(picture.Width, picture.Height, picture.Rgba, picture.Name), border: new Vector4(44), name: "save_notice");
    });

    private static readonly Lazy<Sprite> Mark = new(() =>
    {
        var c = new PictureCanvas(96, 96);
        var m = new Vector2(48);
        c.Fill(p => Sdf.Circle(p, m, 44), Rgb(0xE8323F));
        // An exclamation mark: the bar's round end stops 14 pixels below the centre and the dot
        // starts at 17.5, so a narrow gap stays between them.
        c.Fill(p => Sdf.Union(Sdf.Segment(p, m + new Vector2(0, -24), m + new Vector2(0, 8), 6), Sdf.Circle(p, m + new Vector2(0, 24), 6.5f)), Rgb(0xFFFFFF), 1.2f);
        var picture = c.ToPicture("save_notice_mark");
        return new Sprite(Texture.FromPixels(picture.Width, picture.Height, picture.Rgba, picture.Name), name: "save_notice_mark");
    });

    /// <summary>Over every other canvas of a camera screen (its effect buttons included), below the share sheet.</summary>
    public const int SortingOrder = 500;

    /// <summary>Builds the card, hidden, on a canvas of its own above the screen's, with its <see cref="ScreenNotice"/>.</summary>
    public static ScreenNotice Build(string name = "ScreenNotice")
    {
        var canvas = Canvas.Create(name + "Canvas", SortingOrder);
        var rect = SceneKit.Box(canvas.Transform, name, new Vector2(0.5f, 0.55f), new Vector2(940, 400));
        var card = rect.SceneObject.AddBehaviour<Image>();
        card.Sprite = Card.Value;
        card.Type = ImageType.Sliced;
        var button = rect.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = card;

        var mark = SceneKit.Box(rect.Transform, "Mark", new Vector2(0.5f, 1f), new Vector2(80, 80), new Vector2(0, -70)).SceneObject.AddBehaviour<Image>();
        mark.Sprite = Mark.Value;
        // The mark lets taps through to the card's button, as the labels already do.
        mark.RaycastTarget = false;
        var title = SceneKit.Label(SceneKit.Rect(rect.Transform, "Title", new Vector2(0, 1), Vector2.One, new Vector2(-70, 64), new Vector2(0, -155)), "", 42, Color.White);
        title.Font = ScreenKit.Bold;
        title.RichText = false;
        // Stretched over the card and then reduced: 940 - 80 by 400 - 230 gives 860 x 170, moved
        // down 85 to stay below the title.
        var text = SceneKit.Label(SceneKit.Rect(rect.Transform, "Message", Vector2.Zero, Vector2.One, new Vector2(-80, -230), new Vector2(0, -85)), "", 36, Color.FromHex("#D8DEEA"));
        text.RichText = false;
        text.Alignment = TextAnchor.UpperCenter;
        text.BestFit = true;
        text.MinSize = 22;
        text.MaxSize = 36;
        text.LineSpacing = 1.1f;

        var notice = rect.SceneObject.AddBehaviour(new ScreenNotice { panel = rect.SceneObject, title = title, message = text });
        button.OnClick.AddListener(notice.Hide);
        // Only the card goes inactive, not its canvas, so showing the notice means activating the
        // panel object it holds.
        rect.SceneObject.SetActive(false);
        return notice;
    }
}
