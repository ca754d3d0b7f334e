using System.Numerics;
using ClubModule.Facepaint;

namespace ClubModule.Scenes;

/// <summary>
/// The paint button "MaskButtonIcon", an application resource: a round button whose first child image is its
/// background and whose second is the paint's icon, with a <see cref="MaskIconButton"/> that its click calls.
/// </summary>
public static class MaskButtonTemplate
{
    public const float Size = 140;

    public static void Register() =>
        Engine.Scenes.Resources.Register(LoadAssetBundle.ButtonTemplate, () => new ObjectTemplate(LoadAssetBundle.ButtonTemplate, parent =>
        {
            var button = Build(parent, LoadAssetBundle.ButtonTemplate);
            button.GetBehaviour<Button>()!.OnClick.AddListener(button.GetBehaviour<MaskIconButton>()!.Button_Click);
            return button;
        }));

    /// <summary>A button of the template's shape; the caller decides what its click does.</summary>
    public static SceneObject Build(Transform? parent, string name)
    {
        var rect = SceneKit.Box(parent!, name, new Vector2(0.5f), new Vector2(Size, Size));
        var background = SceneKit.Rect(rect.Transform, "Background", Vector2.Zero, Vector2.One).SceneObject.AddBehaviour<Image>();
        var icon = SceneKit.Rect(rect.Transform, "Icon", Vector2.Zero, Vector2.One);
        icon.Stretch(14, 14, 14, 14);
        icon.SceneObject.AddBehaviour<Image>().RaycastTarget = false;
        var button = rect.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = background;
        button.Transition = Transition.SpriteSwap;
        rect.SceneObject.AddBehaviour<MaskIconButton>();
        return rect.SceneObject;
    }
}
