
namespace ClubModule.KickGame;

/// <summary>The promotion button: shows the sale or the plain pictures and flips the sale flag at start and on every click.</summary>
public sealed class ShopBtn : Behaviour
{
    public bool IsSaleOn;
    public SceneObject? exclamationMark;
    public Sprite? activePromoIcon;
    public Sprite? inactivePromoIcon;
    public Sprite? activePromoWindow;
    public Sprite? inactivePromoWinow;
    public Image? promoIcon;
    public Image? promoWindow;

    protected override void OnStarted() => OnClick();

    public void OnClick()
    {
        if (promoIcon is not null) promoIcon.Sprite = IsSaleOn ? activePromoIcon : inactivePromoIcon;
        if (promoWindow is not null) promoWindow.Sprite = IsSaleOn ? activePromoWindow : inactivePromoWinow;
        exclamationMark?.SetActive(IsSaleOn);
        IsSaleOn = !IsSaleOn;
    }
}
