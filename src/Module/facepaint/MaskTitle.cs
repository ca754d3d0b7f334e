
namespace ClubModule.Facepaint;

/// <summary>Names the mask of the carousel's panel above the carousel, and marks its dot.</summary>
public sealed class MaskTitle : Behaviour
{
    public MaskCarousel? carousel;
    public Text? title;
    public string[] names = [];
    public Image[] dots = [];
    public Sprite? dotOn;
    public Sprite? dotOff;

    protected override void OnCreated() => carousel?.MaskChange.AddListener(Show);

    protected override void OnDestroyed() => carousel?.MaskChange.RemoveListener(Show);

    public void Show(int panel)
    {
        // With three names, panel 5 blanks the title instead of indexing past the array.
        if (title is not null) title.Content = panel >= 0 && panel < names.Length ? names[panel] : "";
        // Rewriting every dot clears the previous mark; a panel without a dot leaves all off.
        for (var i = 0; i < dots.Length; i++) dots[i].Sprite = i == panel ? dotOn : dotOff;
    }
}
