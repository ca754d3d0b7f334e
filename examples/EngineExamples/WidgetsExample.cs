/*
 * Lays out a button, two tabs, a slider, an input field, a carousel and a long recycled list on
 * one canvas. Build makes the simple widgets itself and hands the last two to BuildCarousel and
 * BuildList; all of them are assembled from Element, Rounded and Label. Apart from the list, each
 * widget reports to one shared status text through a listener, so the text shows whichever event
 * came last.
 */
using System.Numerics;

namespace EngineExamples;

/// <summary>The UI widgets on one screen.</summary>
public static class WidgetsExample
{
    private static readonly Color Night = Color.FromHex("#101C3A");
    private static readonly Color Gold = Color.FromHex("#F2C230");

    public static void Build(Game game)
    {
        var canvas = Canvas.Create();
        var background = Element<Image>(canvas.Transform, "background", Vector2.Zero, Vector2.Zero);
        background.RectTransform.Stretch();
        background.Color = Night;

        // Created ahead of the widgets because their listeners capture it.
        var status = Label(canvas.Transform, "status", new Vector2(0, 820), "Toca algo", 56);

        var button = Rounded(canvas.Transform, "button", new Vector2(0, 640), new Vector2(700, 140), Gold).SceneObject.AddBehaviour<Button>();
        // The text lies over the button and would otherwise take the pointer hits meant for it.
        // The same goes for the other labels and graphics below that switch off RaycastTarget.
        Label(button.Transform, "label", Vector2.Zero, "¡Dale!", 60, Night).RaycastTarget = false;
        var clicks = 0;
        // The holes of the string are evaluated from left to right, so the count is raised before
        // the plural is chosen: the first click gives "1 vez", the second "2 veces". The captured
        // variable lives on with the listener after Build returns.
        button.OnClick.AddListener(() => status.Content = $"Botón pulsado {++clicks} {(clicks == 1 ? "vez" : "veces")}");

        var group = Element<ToggleGroup>(canvas.Transform, "tabs", new Vector2(0, 470), new Vector2(900, 120));
        foreach (var (name, x) in new[] { ("Todos", -220f), ("Mes", 220f) })
        {
            var toggle = Rounded(group.Transform, name, new Vector2(x, 0), new Vector2(400, 110), Color.FromHex("#2B3A66")).SceneObject.AddBehaviour<Toggle>();
            var check = Rounded(toggle.Transform, "on", Vector2.Zero, new Vector2(400, 110), Gold);
            check.RaycastTarget = false;
            Label(toggle.Transform, "label", Vector2.Zero, name, 48).RaycastTarget = false;
            toggle.Graphic = check;
            toggle.Group = group;
            toggle.IsOn = x < 0;
            // Changing tabs also changes the toggle that goes off; reacting only to "on" keeps
            // that one from reporting its own name.
            toggle.OnValueChanged.AddListener(on => { if (on) status.Content = $"Pestaña: {name}"; });
        }

        var slider = Rounded(canvas.Transform, "slider", new Vector2(0, 320), new Vector2(800, 40), Color.FromHex("#2B3A66")).SceneObject.AddBehaviour<Slider>();
        var fill = Rounded(slider.Transform, "fill", Vector2.Zero, Vector2.Zero, Gold);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        // With a zero size, the fill is exactly as large as the area between its anchors: the left
        // half of the slider, which agrees with the value of 0.5 set below.
        fill.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        fill.RectTransform.Pivot = Vector2.Zero;
        fill.RaycastTarget = false;
        var knob = Element<Image>(slider.Transform, "knob", Vector2.Zero, new Vector2(90, 90));
        knob.Sprite = UISprites.Circle;
        knob.RaycastTarget = false;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = knob.RectTransform;
        // Set once the fill and the knob are assigned, and before the listener exists, so the
        // starting value is not reported in the status.
        slider.Value = 0.5f;
        slider.OnValueChanged.AddListener(v => status.Content = $"Volumen {v:0.00}");

        var field = Rounded(canvas.Transform, "email", new Vector2(0, 170), new Vector2(800, 110), Color.White).SceneObject.AddBehaviour<InputField>();
        field.TextComponent = Label(field.Transform, "text", Vector2.Zero, "", 44, Night);
        // Label makes a box 1000 wide, more than the 800 of the field; 760 leaves a margin of 20
        // on each side. The hint gets the same box and alignment so that typed text begins where
        // the hint began.
        field.TextComponent.RectTransform.SizeDelta = new Vector2(760, 100);
        field.TextComponent.Alignment = TextAnchor.MiddleLeft;
        var hint = Label(field.Transform, "hint", Vector2.Zero, "correo@ejemplo.es", 44, Color.Gray);
        hint.RectTransform.SizeDelta = new Vector2(760, 100);
        hint.Alignment = TextAnchor.MiddleLeft;
        field.Placeholder = hint;
        field.OnEndEdit.AddListener(text => status.Content = $"Correo: {text}");

        BuildCarousel(canvas.Transform, status);
        BuildList(canvas.Transform);
    }

    private static void BuildCarousel(Transform parent, Text status)
    {
        var view = Element<Image>(parent, "carousel", new Vector2(0, -80), new Vector2(1080, 300));
        // The clear image is not seen, but it gives the view a surface for the pointer to drag.
        view.Color = Color.Clear;
        view.SceneObject.AddBehaviour<RectMask>();
        var scroll = view.SceneObject.AddBehaviour<ScrollRect>();
        var carousel = view.SceneObject.AddBehaviour<SnapCarousel>();
        // The pages below are all created at zero, so this is the one place that sets the distance
        // between them. At 260 wide, they are left with gaps of 160.
        carousel.PageSpacing = 420;
        var content = RectTransform.Of(new SceneObject("content", view.Transform));
        scroll.Content = content;
        for (var i = 0; i < 6; i++)
        {
            var page = Element<Image>(content.Transform, i.ToString(), Vector2.Zero, new Vector2(260, 260));
            page.Sprite = UISprites.Circle;
            // The divisor is the last index, so the colours run from Gold at 0 / 5 to pink at 5 /
            // 5; it has to follow the page count. The f avoids integer division, which would give
            // 0 for each page but the last.
            page.Color = Color.Lerp(Gold, Color.FromHex("#E0457B"), i / 5f);
            Label(page.Transform, "n", Vector2.Zero, (i + 1).ToString(), 90, Night).RaycastTarget = false;
        }
        carousel.OnPageSelected.AddListener(p => status.Content = $"Máscara {p + 1}");
    }

    /// <summary>
    /// Shows 500 entries through rows that the list reuses. The factory sets what all rows have in
    /// common, and the fill listener must write everything that depends on the index, or a reused
    /// row would show its former entry. At 100 per row, the 600 high view has room for six.
    /// </summary>
    private static void BuildList(Transform parent)
    {
        var view = Rounded(parent, "leaderboard", new Vector2(0, -560), new Vector2(900, 600), Color.FromHex("#1B2A52"));
        view.SceneObject.AddBehaviour<RectMask>();
        view.SceneObject.AddBehaviour<ScrollRect>();
        var list = view.SceneObject.AddBehaviour<RecyclingListView>();
        list.RowHeight = 100;
        list.RowFactory = p =>
        {
            var row = new SceneObject("row", p);
            var text = row.AddBehaviour<Text>();
            text.FontSize = 46;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
            return row;
        };
        string[] names = ["Ana", "J Pérez", "Lucía", "Íñigo", "Álvaro", "Begoña"];
        // Index 7 gives "8. J Pérez" with 993 points, since 7 % 6 = 1. The non-null assertion
        // relies on RowFactory having put a Text on each row.
        list.OnFillRow.AddListener((index, row) => row.GetBehaviour<Text>()!.Content = $"   {index + 1}. {names[index % names.Length]}   <color=#F2C230>{1000 - index}</color>");
        // Comes last so that the factory and the fill listener are in place once the list has rows
        // to show.
        list.RowCount = 500;
    }

    private static T Element<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Behaviour, new()
    {
        var o = new SceneObject(name, parent);
        var rect = RectTransform.Of(o);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o.AddBehaviour<T>();
    }

    private static Image Rounded(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Element<Image>(parent, name, position, size);
        image.Sprite = UISprites.RoundedRectangle;
        // Slicing keeps the corners in shape when one sprite is stretched to sizes as different as
        // 800 x 40 and 900 x 600.
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The box is 1000 wide whatever the text, and one and a half times the font size high, so 56
    /// gives 84; callers with less room resize it. The colour is nullable because a Color cannot be
    /// a constant default, and null means white.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 position, string content, float size, Color? color = null)
    {
        var text = Element<Text>(parent, name, position, new Vector2(1000, size * 1.5f));
        text.Content = content;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color ?? Color.White;
        return text;
    }
}
