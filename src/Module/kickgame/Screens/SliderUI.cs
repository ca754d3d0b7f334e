
namespace ClubModule.KickGame;

/// <summary>A panel that slides in and out on each click, ignoring clicks while it moves.</summary>
public sealed class SliderUI : Behaviour
{
    public bool hasBeenClicked;

    public void OnSliderClick()
    {
        var animation = SceneObject.GetBehaviour<PanelAnimation>();
        if (animation is null || animation.IsPlaying) return;
        if (hasBeenClicked)
        {
            animation.Play("show");
            hasBeenClicked = false;
        }
        else
        {
            animation.Play("hide");
            hasBeenClicked = true;
        }
    }
}
