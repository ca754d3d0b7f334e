using System.Collections.Concurrent;
using ClubModule.Pictures;

namespace ClubModule.KickGame;

/// <summary>
/// Draws each game picture once per process and keeps it as a sprite; textures upload themselves to the GPU
/// on first draw, so the same sprites serve every game, headless or in a window.
/// </summary>
public static class PictureCache
{
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Sprites = new();

    public static Sprite Get(string key, Func<Picture> draw) =>
        Sprites.GetOrAdd(key, _ => new Lazy<Sprite>(() => ToSprite(draw()))).Value;

    public static Sprite ToSprite(Picture picture)
    {
        // Drawn at the reference size and shown smaller in most windows: mipmaps keep edges and texts smooth.
        var texture = Texture.FromPixels(picture.Width, picture.Height, picture.Rgba, picture.Name);
        texture.Filter = FilterMode.Trilinear;
        return new Sprite(texture, name: picture.Name);
    }

    public static Sprite Lives(int lives) => Get("lives" + lives, () => GamePictures.Lives(lives));

    public static Sprite TutorialHint(int index) => Get("tutorial" + index, () => GamePictures.TutorialHint(index));

    public static Sprite Button(ButtonStyle style, ButtonState state) =>
        Get($"button_{style}_{state}", () => GamePictures.Button(style, state));

    public static Sprite RoundButton(ButtonStyle style, ButtonState state) =>
        Get($"round_{style}_{state}", () => GamePictures.RoundButton(style, state));

    public static Sprite Tab(ButtonState state) => Get("tab_" + state, () => GamePictures.Tab(state));

    public static Sprite Glyph(GlyphIcon icon) => Get("icon_" + icon, () => GamePictures.Glyph(icon));

    public static Sprite StadiumBackground() => Get("stadium_background", () => GamePictures.StadiumBackground());

    public static Sprite Crest() => Get("crest", GamePictures.Crest);

    public static Sprite Card() => Get("card", () => GamePictures.Card());

    public static Sprite Card(int width, int height) => Get($"card_{width}x{height}", () => GamePictures.Card(width, height));

    public static Sprite Badge() => Get("badge", GamePictures.Badge);

    public static Sprite Switch(bool on) => Get(on ? "switch_on" : "switch_off", () => GamePictures.Switch(on));

    public static Sprite Field() => Get("field", GamePictures.Field);

    /// <summary>The text box while it is being edited (a gold outline) and while it is marked as wrong (red).</summary>
    public static Sprite Field(bool editing, bool wrong) =>
        !editing && !wrong ? Field()
        : Get(wrong ? "field_wrong" : "field_editing", () => GamePictures.Field(wrong ? GamePictures.ClubRed : GamePictures.Gold, 4, wrong ? "field_wrong" : "field_editing"));

    public static Sprite Spinner() => Get("spinner", GamePictures.Spinner);

    public static Sprite Bullet(bool active) => Get(active ? "bullet_on" : "bullet_off", () => GamePictures.Bullet(active));

    public static Sprite GoalMarker() => Get("goal_marker", GamePictures.GoalMarker);

    /// <summary>Draws every picture now, on all cores, so the first screen does not wait for them one by one.</summary>
    public static void Warm()
    {
        var all = new List<Action>
        {
            () => StadiumBackground(), () => Crest(), () => Card(), () => Badge(), () => Field(), () => Spinner(), () => GoalMarker(),
            () => TutorialHint(0), () => TutorialHint(1), () => Switch(true), () => Switch(false),
        };
        for (var i = 0; i < 4; i++) { var n = i; all.Add(() => Lives(n)); }
        foreach (var icon in Enum.GetValues<GlyphIcon>()) all.Add(() => Glyph(icon));
        foreach (var state in Enum.GetValues<ButtonState>())
        {
            all.Add(() => Tab(state));
            foreach (var style in Enum.GetValues<ButtonStyle>())
            {
                all.Add(() => Button(style, state));
                all.Add(() => RoundButton(style, state));
            }
        }
        Parallel.Invoke(all.ToArray());
    }
}
