
/*
 * Keeps one index into the mission windows and redraws from it. Next and Previous move the index
 * with wrap-around and hand over to Show, which activates the matching window and bullet.
 */
namespace ClubModule.KickGame;

/// <summary>A carousel of windows with a bullet per window; next and previous wrap around.</summary>
public sealed class ChooseLevelWindowsChange : Behaviour
{
    public SceneObject[] missionWindows = [];
    public Image[] bulletsPosition = [];
    public Sprite? activeBullet;
    public Sprite? inactiveBullet;
    public int currentWindow;

    public void Next()
    {
        if (missionWindows.Length == 0) return;
        currentWindow = (currentWindow + 1) % missionWindows.Length;
        Show();
    }

    public void Previous()
    {
        if (missionWindows.Length == 0) return;
        // Adding the length before the remainder keeps the result from going negative: with 3
        // windows at index 0, (0 - 1 + 3) % 3 gives 2, the last window.
        currentWindow = (currentWindow - 1 + missionWindows.Length) % missionWindows.Length;
        Show();
    }

    private void Show()
    {
        for (var i = 0; i < missionWindows.Length; i++) missionWindows[i].SetActive(i == currentWindow);
        for (var i = 0; i < bulletsPosition.Length; i++)
        {
            bulletsPosition[i].Sprite = i == currentWindow ? activeBullet : inactiveBullet;
            if (i == currentWindow) bulletsPosition[i].SceneObject.GetBehaviour<PanelAnimation>()?.Play("BulletsAnim");
        }
    }
}
