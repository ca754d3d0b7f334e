using ClubModule.FaceTracking;

namespace ClubModule.Facepaint;

/// <summary>
/// A face-paint screen that reads the content bundle without a catalogue of its own (the medals screen): once the
/// bundle is loaded it hands it to the screen and fades the loading screen out.
/// </summary>
public sealed class ScreenContentWait : Behaviour
{
    public CanvasGroup? loadingScreen;
    public Action<ContentBundle>? loaded;

    private bool _done;

    protected override void OnFrame()
    {
        if (_done || FaceContent.Bundle is not { } bundle) return;
        _done = true;
        loaded?.Invoke(bundle);
        if (loadingScreen is null) return;
        loadingScreen.Fade(0, 0.5f).SetRealTime();
        loadingScreen.BlocksRaycasts = false;
        loadingScreen.Interactable = false;
    }
}
