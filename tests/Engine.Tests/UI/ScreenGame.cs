using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A headless game with a screen of a chosen size, a canvas, and a hand on the pointer.</summary>
public sealed class ScreenGame : IDisposable
{
    public ScreenGame(int width = 540, int height = 960)
    {
        Folder = Path.Combine(Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform(width, height);
        Game = new Game(Platform, new GameOptions { DataFolder = Folder, LogToConsole = false, LogToFile = false });
        Canvas = Canvas.Create();
    }

    public string Folder { get; }
    public HeadlessPlatform Platform { get; }
    public Game Game { get; }
    public Canvas Canvas { get; }

    /// <summary>A UI element under <paramref name="parent"/> (the canvas by default) with a rectangle placed by anchors.</summary>
    public T Add<T>(string name, Vector2 size, Vector2 position = default, Transform? parent = null) where T : Behaviour, new()
    {
        var o = new SceneObject(name, parent ?? Canvas.Transform);
        var rect = RectTransform.Of(o);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o.AddBehaviour<T>();
    }

    /// <summary>A tap: one frame down at the point, one frame up.</summary>
    public void Tap(Vector2 screen) => Tap(screen, screen);

    public void Tap(Vector2 down, Vector2 up)
    {
        Press(down);
        Release(up);
    }

    public void Press(Vector2 screen)
    {
        Platform.Input.PointerPosition = screen;
        Platform.Input.PointerDown = true;
        Game.RunFrame();
    }

    public void MoveTo(Vector2 screen)
    {
        Platform.Input.PointerPosition = screen;
        Game.RunFrame();
    }

    public void Release(Vector2 screen)
    {
        Platform.Input.PointerPosition = screen;
        Platform.Input.PointerDown = false;
        Game.RunFrame();
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
