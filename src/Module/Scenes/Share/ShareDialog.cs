using System.Diagnostics;
using System.Numerics;
using ClubModule.Host;
using ClubModule.KickGame;
using static ClubModule.Scenes.ScreenKit;
using Style = ClubModule.KickGame.ButtonStyle;

namespace ClubModule.Scenes;

/// <summary>
/// The desktop's share sheet: a dialog over the current screen with the picture, its share text and three choices:
/// save a copy in the user's Pictures folder (under a name of its own), copy the text to the clipboard, and open the
/// picture with the desktop's viewer. Each choice says on the dialog and in the log what it did. Close, or the back
/// key, dismisses it. Encoding the picture and writing files happen off the frame loop; their results come back to
/// it in <see cref="Animate"/>.
/// </summary>
public sealed class ShareDialog : ShareSheet
{
    public const string CanvasName = "ShareDialog";

    private Task<byte[]>? _encoding;
    private readonly List<(Task<string> Work, Action<string> Done, Action<Exception> Failed)> _pending = new();
    private Texture? _preview;
    private string _text = "";
    private string? _savedPath;
    private string? _openedPath;
    private Process? _opener;
    private SceneObject? _root;
    private Text? _status;

    /// <summary>Where copies are saved; the desktop's Pictures folder unless set (tests set their own).</summary>
    public Func<string> Pictures { get; set; } = Gallery.PicturesFolder;

    /// <summary>
    /// Read anew for each file name, so a fixed clock gives a predictable name.
    /// </summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>
    /// The name is only as fine as a second: 9:07:03 in the morning ends in 090703, and two calls
    /// within the same second return the same name.
    /// </summary>
    private string CopyName() => $"club-{Clock():yyyy-MM-dd-HHmmss}";

    /// <summary>The card and buttons are drawn once per process, in the background from the start, so opening never waits for them.</summary>
    public ShareDialog() => _pictures = Task.Run(DrawPictures);

    private Task<List<Sprite>>? _pictures;

    /// <summary>The pictures <see cref="Build"/> uses, drawn once.</summary>
    public static List<Sprite> DrawPictures()
    {
        var sprites = new List<Sprite> { PictureCache.Card(960, 1560), PictureCache.Glyph(GlyphIcon.Close) };
        foreach (var state in Enum.GetValues<ButtonState>())
            sprites.AddRange([PictureCache.RoundButton(Style.Secondary, state), PictureCache.Button(Style.Primary, state), PictureCache.Button(Style.Secondary, state)]);
        return sprites;
    }

    /// <summary>The preview is shown at most this wide or high (window pixels of the reference size): a larger picture is shrunk for it.</summary>
    private const int PreviewSize = 760;

    /// <summary>
    /// A root destroyed by something other than Close also counts as closed.
    /// </summary>
    public override bool IsOpen => _root is { IsDestroyed: false };

    /// <summary>What the dialog last said it did.</summary>
    public string Status => _status?.Content ?? "";

    /// <summary>The PNG being shared, once encoded (it starts when the dialog opens).</summary>
    public byte[]? Png => _encoding is { IsCompletedSuccessfully: true } encoding ? encoding.Result : null;

    /// <summary>The picture is still being encoded or a file written.</summary>
    public bool IsBusy => _pending.Count > 0 || _encoding is { IsCompleted: false };

    public string? SavedPath => _savedPath;

    public override void SharePicture(Texture picture, string text, string targetApp = "", byte[]? png = null)
    {
        Close();
        // The pixels are copied now, so whoever shared the picture may release it in this same frame.
        var pixels = picture.ReadPixels().ToArray();
        var (width, height) = (picture.Width, picture.Height);
        _encoding = png is not null ? Task.FromResult(png) : Task.Run(() => Texture.EncodePng(pixels, width, height, alpha: false, "share"));
        _preview = Preview(pixels, width, height);
        _text = text ?? "";
        _savedPath = _openedPath = null;
        Build(picture.Width, picture.Height);
        Game.Log.Info($"share: the share sheet offers a picture of {picture.Width} x {picture.Height}" + (targetApp.Length > 0 ? $" for {targetApp}" : ""));
    }

    public void SaveCopy()
    {
        if (_encoding is not { } encoding) return;
        var (pictures, name) = (Pictures, CopyName());
        Later(() => Gallery.SavePng(encoding.Result, pictures(), name), path =>
        {
            _savedPath = path;
            Say($"Guardada en Imágenes:\n{_savedPath}", $"share: saved a copy to {_savedPath}");
        }, e => Say("No se pudo guardar la copia en Imágenes." + (e is SaveException failure ? "\n" + ClubModule.Facepaint.SaveMessages.Reason(failure) : ""),
            $"share: the copy could not be saved: {e.Message}", error: true));
    }

    public void CopyText()
    {
        Game.Platform.SetClipboardText(_text);
        Say($"Texto copiado al portapapeles:\n{_text}", "share: copied the share text to the clipboard");
    }

    public void OpenWithViewer()
    {
        if (_encoding is not { } encoding) return;
        // The viewer gets a file that stays put: the saved copy, or one of its own in the data folder.
        var (saved, folder, name) = (_savedPath, Path.Combine(Game.DataFolder, "shared"), CopyName());
        Later(() => saved ?? Gallery.SavePng(encoding.Result, folder, name), Open,
            e => Say("No se pudo preparar la imagen para el visor.", $"share: the picture for the viewer could not be written: {e.Message}", error: true));
    }

    private void Open(string path)
    {
        _openedPath = path;
        if (Game.IsHeadless)
        {
            Say("Sin ventana no hay visor de imágenes.", $"share: headless, {_openedPath} is not opened");
            return;
        }
        var (opener, error) = DesktopViewer.Open(_openedPath);
        if (opener is null)
        {
            Say("No hay un visor de imágenes en este escritorio.", $"share: {error}", error: true);
            return;
        }
        _opener?.Dispose();
        _opener = opener;
        Say("Abriendo con el visor de imágenes…", $"share: opening {_openedPath} with {DesktopViewer.Program}");
    }

    /// <summary>
    /// Can be called when nothing is open: each step tolerates null. Clearing the status label
    /// makes later Say calls write to the log only.
    /// </summary>
    public override void Close()
    {
        if (_root is { IsDestroyed: false } root) root.Destroy();
        _root = null;
        _status = null;
        _preview?.Dispose();
        _preview = null;
    }

    public override void Animate()
    {
        // Once drawn, the pictures go to the GPU one a frame while the sheet is closed, so its first opening uploads none.
        if (_pictures is { IsCompletedSuccessfully: true } drawn && !IsOpen && !Game.IsHeadless)
        {
            if (drawn.Result.Count == 0) _pictures = null;
            else
            {
                drawn.Result[^1].Texture.Upload();
                drawn.Result.RemoveAt(drawn.Result.Count - 1);
            }
        }
        for (var i = 0; i < _pending.Count; i++)
        {
            var (work, done, failed) = _pending[i];
            if (!work.IsCompleted) continue;
            _pending.RemoveAt(i--);
            if (work.Exception?.InnerException is { } error) failed(error);
            else done(work.Result);
        }
        if (_opener is { HasExited: true } opener)
        {
            var code = opener.ExitCode;
            opener.Dispose();
            _opener = null;
            if (code == 0) Say("Abierta con el visor de imágenes.", $"share: {DesktopViewer.Program} opened {_openedPath}");
            else Say("El escritorio no encontró un visor para la imagen.", $"share: {DesktopViewer.Program} could not open {_openedPath} (exit code {code})", error: true);
        }
        if (IsOpen && Game.Input.BackPressed) Close();
    }

    /// <summary>
    /// Drops the references without destroying the root, unlike Close, but still disposes the
    /// preview, which this class created itself.
    /// </summary>
    public override void SceneUnloaded()
    {
        _root = null;
        _status = null;
        _preview?.Dispose();
        _preview = null;
    }

    /// <summary>
    /// Releases the handle only; a viewer that is still running stays open.
    /// </summary>
    public override void Shutdown() => _opener?.Dispose();

    /// <summary>The picture at the size the dialog shows it (nearest pixels), so a large one costs no large upload.</summary>
    private static Texture Preview(byte[] rgba, int width, int height)
    {
        var scale = Math.Min(1f, (float)PreviewSize / Math.Max(width, height));
        if (scale >= 1) return Texture.FromPixels(width, height, rgba, "share preview");
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        var small = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var row = Math.Min(height - 1, y * height / h) * width;
            for (var x = 0; x < w; x++)
                Buffer.BlockCopy(rgba, (row + Math.Min(width - 1, x * width / w)) * 4, small, (y * w + x) * 4, 4);
        }
        return Texture.FromPixels(w, h, small, "share preview");
    }

    /// <summary>Runs file work on a worker thread; its result (or failure) is handled in the frame loop.</summary>
    private void Later(Func<string> work, Action<string> done, Action<Exception> failed) => _pending.Add((Task.Run(work), done, failed));

    /// <summary>
    /// The log line is written even with no dialog on screen, for instance when the viewer exits
    /// after Close.
    /// </summary>
    private void Say(string shown, string logged, bool error = false)
    {
        if (error) Game.Log.Warning(logged); else Game.Log.Info(logged);
        if (_status is null) return;
        _status.Content = shown;
        _status.Color = error ? FormFieldLook.HintColor : Paper;
    }

    /// <summary>
    /// Takes the picture's size in pixels. SharePicture must have set the preview and the text
    /// first, because both are read here.
    /// </summary>
    private void Build(int width, int height)
    {
        var canvas = Canvas.Create(CanvasName, sortingOrder: 1000);
        canvas.FitsWhole = true;
        _root = canvas.SceneObject;
        var root = canvas.Transform;
        Fill(root, "ShareDim", Dim);
        var card = Box(root, "ShareCard", new Vector2(0.5f, 0.5f), new Vector2(960, 1560));
        card.SceneObject.AddBehaviour<Image>().Sprite = PictureCache.Card(960, 1560);
        root.SceneObject.AddBehaviour<PanelEntrance>().card = card.Transform;
        var c = card.Transform;
        Label(Rect(c, "ShareTitle", new Vector2(0.08f, 0.905f), new Vector2(0.84f, 0.975f)), "COMPARTIR", 76, Gold, bold: true);
        IconButton(c, "ShareCloseButton", GlyphIcon.Close, new Vector2(0.9f, 0.94f), 110, Style.Secondary, Close);

        // The picture as large as fits its frame, keeping its shape.
        var frame = new Vector2(760, 700);
        // The tighter side decides: 1080 x 1920 gives min(0.704, 0.365), so the picture is shown
        // at about 394 x 700. A picture smaller than the frame is enlarged.
        var scale = MathF.Min(frame.X / width, frame.Y / height);
        var shown = new Vector2(width * scale, height * scale);
        // The extra 16 units leave a border of 8 on each side of the picture.
        var border = Box(c, "SharePictureFrame", new Vector2(0.5f, 0.655f), shown + new Vector2(16, 16));
        border.SceneObject.AddBehaviour<Image>().Color = Color.FromHex("#FFC933");
        var picture = Box(border.Transform, "SharePicture", new Vector2(0.5f, 0.5f), shown).SceneObject.AddBehaviour<RawImage>();
        picture.Texture = _preview;
        picture.RaycastTarget = false;

        // An empty text gets no label, and the copy button below is disabled by the same test.
        if (_text.Length > 0)
            Label(Box(c, "ShareText", new Vector2(0.5f, 0.395f), new Vector2(840, 80)), _text, 36, Muted, bold: true).Wrap = true;
        PictureButton(c, "SaveCopyButton", "GUARDAR EN IMÁGENES", new Vector2(0.5f, 0.315f), new Vector2(780, 130), Style.Primary, SaveCopy, fontSize: 48);
        var copy = PictureButton(c, "CopyTextButton", "COPIAR TEXTO", new Vector2(0.5f, 0.225f), new Vector2(780, 130), Style.Secondary, CopyText, fontSize: 48);
        copy.Interactable = _text.Length > 0;
        PictureButton(c, "OpenViewerButton", "ABRIR CON EL VISOR", new Vector2(0.5f, 0.135f), new Vector2(780, 130), Style.Secondary, OpenWithViewer, fontSize: 48);
        _status = Label(Box(c, "ShareStatus", new Vector2(0.5f, 0.05f), new Vector2(860, 100)), "Elige qué hacer con la imagen.", 32, Muted);
        _status.Wrap = true;
    }
}
