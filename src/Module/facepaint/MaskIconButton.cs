
namespace ClubModule.Facepaint;

/// <summary>One paint button of the strip (or the helmet button): it remembers its paint and hands the choice to the catalogue.</summary>
public sealed class MaskIconButton : Behaviour
{
    public string maskName = "";
    public Texture? maskTexture;
    public SceneObject? LoadAssetBundle;

    public void Button_Click() => Catalogue()?.ButtonClicked(maskTexture, SceneObject);

    public void LoadHelmet() => Catalogue()?.HelmetButtonModel(SceneObject);

    public void SetMaskName(string name, Texture? texture)
    {
        maskName = name;
        maskTexture = texture;
    }

    protected override void OnCreated() => LoadAssetBundle = SceneObject.Find(Facepaint.LoadAssetBundle.ObjectName);

    private LoadAssetBundle? Catalogue() => LoadAssetBundle is { IsDestroyed: false } o && o.GetBehaviour<LoadAssetBundle>() is { IsDestroyed: false } c ? c : Facepaint.LoadAssetBundle.Instance;

    /// <summary>Sends the carousel to this button's panel, then tells the controller which icon was pressed.</summary>
    public void ClickMaskButton()
    {
        if (int.TryParse(Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var panel))
            UIController.instance?.carousel?.GoToPage(panel);
        if (UIController.instance is { } controller && controller.MaskSelect.ListenerCount > 0 && SceneObject.GetBehaviour<Image>()?.Sprite is { } sprite)
            controller.MaskSelect.Invoke(sprite.Name);
    }
}
