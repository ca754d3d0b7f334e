/*
 * Static helpers that put together canvas objects for the screens. Rect, Box and Stretch place a
 * rectangle through SceneKit; Picture, Fill and Label put a graphic or text on one; the buttons
 * and Card are built from those. PictureButton and IconButton both end in SpriteButton, which
 * wires the sprites and the click, and ScreenButton goes through PictureButton. A dialog starts
 * with PanelRoot, whose transform is then handed to Card. The kit keeps no record of what it
 * builds, only its colours and one shared bold font.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace ClubModule.Scenes;

/// <summary>Builds the game screens' pieces in canvas units (1080 x 1920, anchors from the bottom-left) with the drawn pictures.</summary>
public static class ScreenKit
{
    public static readonly Color Gold = Color.FromHex("#FFC933");
    public static readonly Color Paper = Color.FromHex("#F5F7FB");
    public static readonly Color Muted = Color.FromHex("#B8C6E6");
    public static readonly Color Ink = Color.FromHex("#0B1B45");
    /// <summary>
    /// An alpha of 0.72 lets 28% of the picture behind show through.
    /// </summary>
    public static readonly Color Dim = new(0.02f, 0.04f, 0.12f, 0.72f);

    /// <summary>
    /// Lazy puts off the load until Bold is first read, then hands out the same Font. The bold file
    /// must sit in the default font's own folder.
    /// </summary>
    private static readonly Lazy<Font> BoldFont = new(() =>
        Font.Load(Path.Combine(Path.GetDirectoryName(Font.FindDefaultFontFile())!, "DejaVuSans-Bold.ttf")));

    public static Font Bold => BoldFont.Value;

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2? size = null, Vector2? position = null) =>
        SceneKit.Rect(parent, name, anchorMin, anchorMax, size, position);

    /// <summary>
    /// One point serves as both anchors, so the rectangle has no span to stretch over and keeps the
    /// given size whatever the parent's.
    /// </summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        SceneKit.Rect(parent, name, anchor, anchor, size, position);

    public static RectTransform Stretch(Transform parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One);

    /// <summary>
    /// Raycast is off by default so that a decoration, such as the glyph on an icon button, doesn't
    /// take the click meant for what lies under it.
    /// </summary>
    public static Image Picture(RectTransform rect, Sprite sprite, bool raycast = false)
    {
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Fill(Transform parent, string name, Color color, bool blocksClicks = true)
    {
        var image = Stretch(parent, name).SceneObject.AddBehaviour<Image>();
        image.Color = color;
        image.RaycastTarget = blocksClicks;
        return image;
    }

    public static Text Label(RectTransform rect, string content, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = SceneKit.Label(rect, content, size, color, alignment);
        if (bold) text.Font = Bold;
        return text;
    }

    /// <summary>A label with a dark copy behind it, so light text reads over the pitch.</summary>
    public static Text ShadowedLabel(Transform parent, string name, Vector2 anchor, Vector2 size, string content, float fontSize, Color color, Vector2 position = default)
    {
        // The shadow is made before the text so that it lies behind, 4 units right and 6 down: a
        // label at (0, 100) gets its shadow at (4, 94).
        var shadow = Label(Box(parent, name + " Shadow", anchor, size, position + new Vector2(4, -6)), content, fontSize, new Color(0, 0, 0.08f, 0.55f), bold: true);
        var text = Label(Box(parent, name, anchor, size, position), content, fontSize, color, bold: true);
        // TextShadow copies content and font size after each frame, so callers change only the
        // returned text. Position isn't copied: moving the text later leaves the shadow where it
        // was.
        text.SceneObject.AddBehaviour<TextShadow>().shadow = shadow;
        return text;
    }

    /// <summary>A pill button in the club's style with its four sprite states and a label.</summary>
    public static Button PictureButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, ButtonStyle style, Action? onClick, Vector2 position = default, float fontSize = 58)
    {
        var rect = Box(parent, name, anchor, size, position);
        var button = SpriteButton(rect, s => PictureCache.Button(style, s), onClick);
        // The label leaves the bottom 12% free: on a button 150 high it spans 18 to 150, so its
        // middle is at 84 rather than 75.
        var text = Label(Rect(rect.Transform, name + " Label", new Vector2(0, 0.12f), Vector2.One), label, fontSize,
            style == ButtonStyle.Primary ? Ink : Paper, bold: true);
        text.Wrap = false;
        return button;
    }

    /// <summary>A round button carrying one of the drawn glyphs.</summary>
    public static Button IconButton(Transform parent, string name, GlyphIcon icon, Vector2 anchor, float size, ButtonStyle style, Action? onClick, Vector2 position = default)
    {
        var rect = Box(parent, name, anchor, new Vector2(size), position);
        var button = SpriteButton(rect, s => PictureCache.RoundButton(style, s), onClick);
        // The glyph covers 0.6 of each side, so it stays square; on a 100-unit button it runs from
        // 24 to 84 in height, a little above centre.
        Picture(Rect(rect.Transform, name + " Icon", new Vector2(0.2f, 0.24f), new Vector2(0.8f, 0.84f)), PictureCache.Glyph(icon));
        return button;
    }

    public static Button SpriteButton(RectTransform rect, Func<ButtonState, Sprite> sprites, Action? onClick)
    {
        var image = Picture(rect, sprites(ButtonState.Normal), raycast: true);
        var button = rect.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.SpriteSwap;
        // The sprite function runs here, once per state, while the button is built, not when the
        // state changes.
        button.SpriteState = new SpriteState
        {
            Highlighted = sprites(ButtonState.Highlighted),
            Pressed = sprites(ButtonState.Pressed),
            Disabled = sprites(ButtonState.Disabled),
        };
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A button that opens a screen directly, as the panels' own back and close buttons do.</summary>
    public static Button ScreenButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, ButtonStyle style, PanelType target, Vector2 position = default)
    {
        // No click action is passed, since the ChangePanelButton added next holds the target
        // screen.
        var button = PictureButton(parent, name, label, anchor, size, style, null, position, fontSize: 52);
        button.SceneObject.AddBehaviour<ChangePanelButton>().objectivePanel = target;
        return button;
    }

    /// <summary>A screen panel: a full-screen object carrying its <see cref="Panel"/>, built inactive so it enters only when shown.</summary>
    public static RectTransform PanelRoot(Transform canvas, string name, PanelType type)
    {
        var rect = Stretch(canvas, name);
        rect.SceneObject.SetActive(false);
        rect.SceneObject.AddBehaviour<Panel>().panelType = type;
        return rect;
    }

    /// <summary>The rounded card of the dialog screens, centred, over a dimmed game.</summary>
    public static RectTransform Card(Transform panel, string name, Vector2 size, string title)
    {
        // The dim layer goes in before the card to lie beneath it, and it takes clicks, so they
        // don't reach the game behind the dialog.
        Fill(panel, name + " Dim", Dim);
        var card = Box(panel, name, new Vector2(0.5f, 0.5f), size);
        card.SceneObject.AddBehaviour<Image>().Sprite = PictureCache.Card();
        // The entrance sits on the panel, so the dim layer and card fade together while only the
        // card grows. It reads card when enabled and skips the growth if that is null, so card
        // must be set before the panel is shown.
        panel.SceneObject.AddBehaviour<PanelEntrance>().card = card.Transform;
        // The title takes 84% to 97% of the height, 840 to 970 on a card 1000 high; content
        // belongs below that.
        Label(Rect(card.Transform, name + " Title", new Vector2(0.05f, 0.84f), new Vector2(0.95f, 0.97f)), title, 84, Gold, bold: true);
        return card;
    }
}
