using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;

namespace ClubModule.Scenes;

/// <summary>
/// The AR screen's effect buttons, one above the other at the right edge: the stadium background and the hair dye.
/// Their pictures come from the bundle (assets/images/ui/stadium_button.png, hairdye_button.png and their _on states);
/// until it has them the buttons are round club-coloured labels (<see cref="EffectButtonPictures"/>).
/// </summary>
public static class EffectButtonsCanvas
{
    public const string StadiumButtonName = "StadiumButton";
    public const string HairDyeButtonName = "HairDyeButton";
    private const float Size = 170;

    public static SegmentationEffects Build(ftFace3D session)
    {
        var canvas = Canvas.Create("EffectButtonsCanvas", sortingOrder: 3);
        var effects = canvas.SceneObject.AddBehaviour<SegmentationEffects>();
        effects.m_session = session;
        (effects.m_stadiumOff, effects.m_stadiumOn) = (AlertPictures.RoundButton(on: false), AlertPictures.RoundButton(on: true));
        (effects.m_hairOff, effects.m_hairOn) = (effects.m_stadiumOff, effects.m_stadiumOn);
        var pictures = canvas.SceneObject.AddBehaviour<EffectButtonPictures>();
        pictures.Effects = effects;
        (effects.m_stadiumImage, pictures.StadiumLabel) = Add(canvas.Transform, StadiumButtonName, "Estadio", 110, effects.OnStadiumButton);
        (effects.m_hairImage, pictures.HairDyeLabel) = Add(canvas.Transform, HairDyeButtonName, "Tinte", -110, effects.OnHairDyeButton);
        (effects.m_noticePanel, effects.m_notice) = Notice(canvas.Transform);
        return effects;
    }

    public const string NoticeName = "EffectNotice";

    /// <summary>
    /// The notice a failed effect shows: a dark rounded card with white text in the upper middle of the screen, between
    /// the top sponsor corners and the effect buttons, clear of the paint strip; hidden until needed.
    /// </summary>
    private static (SceneObject Panel, Text Text) Notice(Transform parent)
    {
        var rect = SceneKit.Box(parent, NoticeName, new Vector2(0.5f, 0.73f), new Vector2(900, 190));
        var background = rect.SceneObject.AddBehaviour<Image>();
        background.Sprite = UISprites.RoundedRectangle;
        background.Type = ImageType.Sliced;
        background.Color = new Color(Palette.Deep.R, Palette.Deep.G, Palette.Deep.B, 0.92f);
        background.RaycastTarget = false;
        var text = SceneKit.Label(SceneKit.Rect(rect.Transform, NoticeName + " Text", new Vector2(0.04f, 0.08f), new Vector2(0.96f, 0.92f)), "", 40, Palette.Paper);
        rect.SceneObject.SetActive(false);
        return (rect.SceneObject, text);
    }

    private static (Image Image, Text Label) Add(Transform parent, string name, string label, float y, Action onClick)
    {
        var rect = SceneKit.Box(parent, name, new Vector2(1, 0.55f), new Vector2(Size, Size), new Vector2(-Size * 0.5f - 36, y));
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Sprite = AlertPictures.RoundButton(on: false);
        image.PreserveAspect = true;
        var text = SceneKit.Label(SceneKit.Rect(rect.Transform, name + " Label", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), label, 32, Palette.Paper);
        var button = rect.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return (image, text);
    }
}
