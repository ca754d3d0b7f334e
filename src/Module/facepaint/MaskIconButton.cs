using Engine;

namespace ClubModule.Facepaint;

/// <summary>A mask button of the carousel: named by its panel's number ("0", "1" ...), its icon sprite named after its mask ("mask1" ...).</summary>
public sealed class MaskIconButton : Behaviour
{
    /// <summary>Sends the carousel to this button's panel, then tells the controller which icon was pressed.</summary>
    public void ClickMaskButton()
    {
        if (int.TryParse(Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var panel))
            UIController.instance?.carousel?.GoToPage(panel);
        if (UIController.instance is { } controller && controller.MaskSelect.ListenerCount > 0 && SceneObject.GetBehaviour<Image>()?.Sprite is { } sprite)
            controller.MaskSelect.Invoke(sprite.Name);
    }
}
