/*
 * Drives the share dialog as a user would and checks the files, clipboard, status text and log
 * lines it leaves behind. Open starts a game on the sign-in scene, pins the dialog's folder and
 * clock, and shares a picture. Saving and viewing finish off the frame loop, so Settle has to
 * follow them before a result is read, while copying text can be checked at once. The game
 * returned by Open belongs to the test, which disposes it.
 */
using ClubModule.Host;
using ClubModule.Scenes;

namespace Module.Tests.Scenes;

public class ShareDialogTests
{
    private static (ModuleTestGame Game, ShareDialog Dialog, string Pictures) Open(Texture picture, string text)
    {
        var t = new ModuleTestGame();
        t.Game.Scenes.LoadNow(SignInDetailsScene.Name);
        t.Game.RunFrames(2);
        var pictures = Path.Combine(t.Folder, "Mis Imágenes");
        var dialog = (ShareDialog)ShareSheet.Of(t.Game)!;
        // The folder and the clock are replaced before the picture is shared, so saved copies land
        // in the test's own folder under a file name known in advance.
        dialog.Pictures = () => pictures;
        dialog.Clock = () => new DateTime(2026, 5, 17, 21, 30, 5);
        dialog.SharePicture(picture, text);
        return (t, dialog, pictures);
    }

    /// <summary>Runs frames until the encoding and the file work, done off the frame loop, have come back.</summary>
    private static void Settle(ModuleTestGame t, ShareDialog dialog)
    {
        // The loop runs at least one frame even when the dialog is already idle, and the short
        // sleep gives the background work time to proceed. The deadline turns a hang into a failed
        // assertion after 20 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        do
        {
            t.Game.RunFrame();
            Thread.Sleep(2);
        }
        while (dialog.IsBusy && DateTime.UtcNow < deadline);
        Assert.False(dialog.IsBusy, "the dialog's file work never came back");
    }

    /// <summary>
    /// Columns 0 to 19 are red and 20 to 39 blue, so the later reads at x = 5 and x = 35 fall on
    /// different sides and would expose a mirrored or blank copy.
    /// </summary>
    private static Texture Stripes() => Texture.Procedural(40, 30, (x, y) => x < 20 ? Color.Red : new Color(0, 0, 1f), "stripes");

    [Fact]
    public void Each_choice_does_what_it_says_and_the_picture_is_encoded_when_the_sheet_opens()
    {
        var picture = Stripes();
        var (t, dialog, pictures) = Open(picture, "#VamosClub #DíaDePartido");
        using var _ = t;
        // The caller releases its texture at once, as the snapshot's share does at the end of its frame.
        picture.Dispose();
        Assert.True(dialog.IsOpen);
        Assert.NotNull(SceneObject.Find(ShareDialog.CanvasName));

        dialog.SaveCopy();
        Settle(t, dialog);
        dialog.SaveCopy();
        Settle(t, dialog);
        // The clock stands still, so the second save meets a taken name and gets the suffix -2. In
        // ordinal order '-' sorts before '.', which puts the suffixed name first.
        Assert.Equal(["club-2026-05-17-213005-2.png", "club-2026-05-17-213005.png"], Directory.GetFiles(pictures).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.StartsWith("Guardada en Imágenes:", dialog.Status);
        Assert.Contains(dialog.SavedPath!, dialog.Status);
        var saved = Texture.Load(dialog.SavedPath!);
        Assert.Equal((40, 30), (saved.Width, saved.Height));
        Assert.Equal(Color.Red, saved.GetPixel(5, 5));
        Assert.Equal(new Color(0, 0, 1f), saved.GetPixel(35, 25));

        dialog.CopyText();
        Assert.Equal("#VamosClub #DíaDePartido", t.Platform.Clipboard);
        Assert.StartsWith("Texto copiado al portapapeles", dialog.Status);

        dialog.OpenWithViewer();
        Settle(t, dialog);
        Assert.Equal("Sin ventana no hay visor de imágenes.", dialog.Status);
        Assert.Contains(t.Game.Log.Lines, l => l.Text == $"share: headless, {dialog.SavedPath} is not opened");

        t.Platform.Input.KeysDown.Add(Key.Escape);
        // Escape closes the dialog within this frame, but its canvas is looked for only after one
        // more frame has run.
        t.Game.RunFrame();
        t.Platform.Input.KeysDown.Clear();
        Assert.False(dialog.IsOpen);
        t.Game.RunFrame();
        Assert.Null(SceneObject.Find(ShareDialog.CanvasName));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_reported_and_nothing_is_claimed()
    {
        var (t, dialog, pictures) = Open(Stripes(), "");
        using var _ = t;
        // A plain file now occupies the folder's path, so the copy has nowhere to go and the error
        // branch runs.
        File.WriteAllText(pictures, "a file where the folder should be");
        dialog.SaveCopy();
        Settle(t, dialog);
        Assert.Null(dialog.SavedPath);
        Assert.Equal($"No se pudo guardar la copia en Imágenes.\n{pictures} no es una carpeta.", dialog.Status);
        Assert.False(SceneObject.Find("CopyTextButton")!.GetBehaviour<Button>()!.Interactable, "there is no text to copy");
    }
}
