using System.Globalization;
using ClubModule.Host;

namespace ClubModule.KickGame;

/// <summary>
/// The game's score card: its share camera draws the card (score, best score, the club's look) into a render
/// texture; sharing reads that picture back into <see cref="shareTexture"/> and offers it on the share sheet.
/// </summary>
public sealed class ShareCardScreen : Behaviour
{
    public static ShareCardScreen? share;

    public Camera? shareCamera;
    public Texture? shareTexture;

    /// <summary>Raised by the game screens' share button.</summary>
    public Action ShareScore = delegate { };

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
    }

    protected override void OnStarted() => ShareScore += OnShare;

    protected override void OnDestroyed()
    {
        ShareScore = delegate { };
        if (share == this) share = null;
        shareTexture?.Dispose();
    }

    public void OnShare()
    {
        if (shareCamera?.TargetTexture is not { } card)
        {
            Log.Warning("share card: the share camera draws into no texture");
            return;
        }
        shareTexture?.Dispose();
        shareTexture = Texture.FromPixels(card.Width, card.Height, card.ReadPixels(), "score card");
        shareTexture.Apply();
        if (ShareSheet.Of(Game) is { } sheet) sheet.SharePicture(shareTexture, ShareText());
    }

    public Texture? OnGetShareTexture() => shareTexture;

    /// <summary>The words that go with the card.</summary>
    public static string ShareText()
    {
        var score = ScoreSystem.share?.UserScore ?? 0;
        var best = ScoreSystem.share?.HighScore ?? 0;
        var goals = score == 1 ? "1 gol" : score.ToString(CultureInfo.InvariantCulture) + " goles";
        return $"¡He marcado {goals} en el Tiro Libre del club! Mi mejor marca: {best.ToString(CultureInfo.InvariantCulture)}.";
    }
}
