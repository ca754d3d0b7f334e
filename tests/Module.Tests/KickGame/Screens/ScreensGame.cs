/*
 * Gives the screen tests a built game scene with short names for its controllers, the panel on
 * show and the current background sound. The controllers are looked up through their static share
 * references at each use, so they belong to the scene built last. Tests change state through them,
 * advance with Frames, and use Click where the pointer input itself matters.
 */
using ClubModule.KickGame;
using ClubModule.Scenes;

namespace Module.Tests.KickGame.Screens;

/// <summary>The game scene's screens and controllers on the headless platform, stepped past the first frame onto the menu.</summary>
public sealed class ScreensGame : IDisposable
{
    public ScreensGame()
    {
        Scene = new HeadlessScene();
        // Set before the scene is built, so events from building it are kept too.
        Game.Events.KeepInMemory = true;
        BuildScene(Game);
        Scene.Frames(2);
    }

    public HeadlessScene Scene { get; }
    public Game Game => Scene.Game;
    public UIManager UI => UIManager.share!;
    public ScoreSystem Score => ScoreSystem.share!;
    public SoundManager Sound => SoundManager.share!;
    public Shoot Shooter => Shoot.share!;

    public IEnumerable<PanelType> ShownPanels =>
        Game.FindBehaviour<PanelMenager>()!.panels.Where(p => p.ActiveSelf).Select(p => p.GetBehaviour<Panel>()!.panelType);

    /// <summary>
    /// Fails the test when no panel or more than one is active.
    /// </summary>
    public PanelType Shown => Assert.Single(ShownPanels);

    public AudioSource? Background => Sound.currentThemeSound == SOUND_NAME.None ? null
        : Sound.soundBG[Sound.currentThemeSound].GetBehaviour<AudioSource>();

    public void Frames(int count = 1) => Scene.Frames(count);

    /// <summary>Clicks the named button with the pointer, as a person would.</summary>
    public void Click(string buttonName)
    {
        // The press and the release each get a frame, so a click always advances the game by two
        // frames.
        var button = Game.FindObject(buttonName) ?? throw new InvalidOperationException($"no active button '{buttonName}'");
        var center = button.GetBehaviour<RectTransform>()!.ScreenRect.Center;
        Scene.Platform.Input.PointerPosition = center;
        Scene.Platform.Input.PointerDown = true;
        Frames();
        Scene.Platform.Input.PointerDown = false;
        Frames();
    }

    public void Dispose() => Scene.Dispose();

    private static void BuildScene(Game game)
    {
        FreeKickScene.Seed = 3;
        FreeKickScene.Build(game);
        // A share left by a different game does not count, so the screens are then built for this
        // one.
        if (UIManager.share?.Game != game) FreeKickScreens.Build(game);
    }
}
