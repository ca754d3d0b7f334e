using ClubModule.Facepaint;
using ClubModule.FaceTracking;

namespace ClubModule.Scenes;

/// <summary>
/// Dresses the AR effect buttons. The screen can open before the content bundle has arrived, so until the bundle's
/// pictures are there each button is a round club-coloured button with its label, switched like the pictures (gold when
/// on); from the first frame the bundle is there, the buttons wear its pictures and the labels go.
/// </summary>
public sealed class EffectButtonPictures : Behaviour
{
    public SegmentationEffects? Effects;
    public Text? StadiumLabel, HairDyeLabel;

    private bool _bundleAsked;

    protected override void OnFrame()
    {
        if (Effects is null) return;
        // The bundle is asked once: one that lacks a picture keeps the labelled buttons.
        if (!_bundleAsked && FaceContent.Bundle is not null)
        {
            _bundleAsked = true;
            if (Picture("stadium_button") is { } stadiumOff && Picture("stadium_button_on") is { } stadiumOn &&
                Picture("hairdye_button") is { } hairOff && Picture("hairdye_button_on") is { } hairOn)
            {
                (Effects.m_stadiumOff, Effects.m_stadiumOn, Effects.m_hairOff, Effects.m_hairOn) = (stadiumOff, stadiumOn, hairOff, hairOn);
                StadiumLabel?.SceneObject.SetActive(false);
                HairDyeLabel?.SceneObject.SetActive(false);
                Effects.ShowState();
            }
        }
        if (StadiumLabel is not null) StadiumLabel.Color = Effects.StadiumOn ? Palette.Night : Palette.Paper;
        if (HairDyeLabel is not null) HairDyeLabel.Color = Effects.HairDyeOn ? Palette.Night : Palette.Paper;
    }

    private static Sprite? Picture(string name) =>
        FaceContent.LoadTexture($"assets/images/ui/{name}.png") is { } texture ? Sprite.Create(texture) : null;
}
