
/*
 * Applies the side effects of a screen when its panel becomes active: touch input, crowd,
 * background sound and tutorial state. PanelMenager activates the panels, which leads to OnEnabled
 * here. The tutorial flag on Shoot outlives a panel, so it decides whether Pause and Tutorial
 * treat the visit as part of a running tutorial. Panel kinds without a case change nothing.
 */
namespace ClubModule.KickGame;

/// <summary>One screen panel; entering it (its object becoming active) runs the entry effects of its screen kind.</summary>
public sealed class Panel : Behaviour
{
    public PanelType panelType;

    public const string FirstHint = "DESLIZA HACIA ARRIBA PARA TIRAR";

    protected override void OnEnabled()
    {
        var shoot = Shoot.share;
        var sound = SoundManager.share;
        switch (panelType)
        {
            case PanelType.Main:
                shoot?.disableTouch();
                sound?.playSoundBackGround(SOUND_NAME.BG_Menu);
                break;
            case PanelType.GameScene:
                shoot?.enableTouch();
                shoot?.enableCrowd();
                if (shoot is not null)
                {
                    // Clearing the flag ends a running tutorial, so the next Tutorial panel takes
                    // the fresh-start case instead of the resuming one.
                    shoot._isInTutorial = false;
                    shoot._canControlBall = true;
                }
                SetCornerHighlights(false);
                if (UIManager.share?.TutorialImage is { } hint) hint.SceneObject.SetActive(false);
                sound?.playSoundBackGround(SOUND_NAME.BG_Crowd);
                break;
            case PanelType.Pause:
                shoot?.disableTouch();
                // A pause inside the tutorial leaves the current background sound alone; with no
                // Shoot present the pattern also counts as not in the tutorial, and the sound is
                // played.
                if (shoot is not { _isInTutorial: true }) sound?.playSoundBackGround(SOUND_NAME.BG_Crowd1);
                break;
            case PanelType.GameOver:
                shoot?.disableTouch();
                sound?.playSoundBackGround(SOUND_NAME.BG_Crowd1);
                break;
            // This guarded case must stay above the plain Tutorial case. It handles a return to a
            // running tutorial, for example from Pause, and keeps the score, hint picture and text
            // as they were.
            case PanelType.Tutorial when shoot is { _isInTutorial: true }:
                shoot.enableTouch();
                ShowHint();
                break;
            case PanelType.Tutorial:
                if (shoot is not null)
                {
                    shoot._isInTutorial = true;
                    shoot._canControlBall = false;
                    shoot.enableTouch();
                    shoot.disableCrowd();
                }
                if (ScoreSystem.share is { } score) score.TutorialScore = 0;
                Log.Info("Start Tutorial");
                // ShowHint returns null without a UI manager or hint image, and an empty picture
                // array skips the assignment, so the image then keeps its present sprite.
                if (ShowHint() is { } ui && ui.tutorialImages.Length > 0 && ui.TutorialImage is { } image) image.Sprite = ui.tutorialImages[0];
                SetCornerHighlights(false);
                if (UIManager.share?.TutorialHintText() is { } text) text.Content = FirstHint;
                break;
            case PanelType.Quit:
                sound?.turnOffSoundTemporary();
                Game.Quit();
                break;
        }
    }

    private static UIManager? ShowHint()
    {
        if (UIManager.share is not { TutorialImage: { } image } ui) return null;
        image.SceneObject.SetActive(true);
        return ui;
    }

    private static void SetCornerHighlights(bool on)
    {
        if (GoalDetermine.share is not { } goal) return;
        goal._areaCornerLeft.Enabled = on;
        goal._areaCornerRight.Enabled = on;
    }
}
