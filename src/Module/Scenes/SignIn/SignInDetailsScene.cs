/*
 * Lays out the sign-in form and wires its controls to an EmailValidation, which receives every
 * Next and Back. Build creates the fields through BuildField, gives them to the form, and listens
 * for the form's refusal of empty fields to mark them through their FormFieldLook. The field
 * table, the input fields and their looks share one index order, so they must change together.
 * SignInKeys is added last and works from the same form.
 */
using System.Numerics;
using ClubModule.Host;
using ClubModule.KickGame;
using static ClubModule.Scenes.ScreenKit;
using Style = ClubModule.KickGame.ButtonStyle;

namespace ClubModule.Scenes;

/// <summary>
/// The sign-in details form: over the stadium, the club's crest and a card with the three fields the host's
/// identity service filled in (e-mail, first name, last name), each with its label and placeholder, which turns
/// into a red hint when Next finds the field empty; Next (also Enter in any field) and Back (also the back key).
/// </summary>
public static class SignInDetailsScene
{
    public const string Name = "SignInDetails";

    /// <summary>
    /// The position matters: BuildField takes object names and character limits from the index, and
    /// Build treats entry 0 as the e-mail.
    /// </summary>
    public static readonly (string Label, string Placeholder, string Hint)[] Fields =
    [
        ("CORREO ELECTRÓNICO", "tu@correo.com", "Escribe tu correo electrónico"),
        ("NOMBRE", "Tu nombre", "Escribe tu nombre"),
        ("APELLIDOS", "Tus apellidos", "Escribe tus apellidos"),
    ];

    public static void Build(Game game)
    {
        UISystem.For(game);
        TweenSystem.For(game);
        var canvas = Canvas.Create("SignInCanvas");
        // A portrait form: in a window of any other shape it stays whole, centred over the stadium.
        canvas.FitsWhole = true;
        var root = canvas.Transform;
        Picture(Stretch(root, "Background"), PictureCache.StadiumBackground(), raycast: true);
        // The dim layer ignores clicks, which fall through to the background picture behind it.
        Fill(root, "BackgroundDim", new Color(0.02f, 0.04f, 0.12f, 0.45f), blocksClicks: false);

        Picture(Box(root, "Crest", new Vector2(0.5f, 0.885f), new Vector2(250, 286)), PictureCache.Crest());
        ShadowedLabel(root, "Title", new Vector2(0.5f, 0.77f), new Vector2(1000, 130), "TUS DATOS", 104, Gold);

        var card = Box(root, "FormCard", new Vector2(0.5f, 0.445f), new Vector2(960, 940));
        card.SceneObject.AddBehaviour<Image>().Sprite = PictureCache.Card(960, 940);
        Label(Rect(card.Transform, "Subtitle", new Vector2(0.06f, 0.86f), new Vector2(0.94f, 0.97f)), "Confirma o corrige tus datos para continuar", 40, Paper);

        var form = new SceneObject("EmailValidation").AddBehaviour<EmailValidation>();
        var fields = new InputField[Fields.Length];
        var looks = new FormFieldLook[Fields.Length];
        // Label heights are 0.735, 0.485 and 0.235 of the card. A fourth row would land at -0.015,
        // off the card, so adding a field needs a new spacing.
        for (var i = 0; i < Fields.Length; i++)
            (fields[i], looks[i]) = BuildField(card.Transform, i, 0.735f - i * 0.25f);
        // White space is refused in the e-mail only; names may contain spaces.
        fields[0].CharacterFilter = c => !char.IsWhiteSpace(c);
        form.inputfields = fields;
        form.EmptyFieldsRefused += empty =>
        {
            // Fields are matched by reference, so the form must report the same objects it was
            // given; an unknown one would give index -1 and throw.
            foreach (var field in empty) looks[Array.IndexOf(fields, field)].MarkEmpty();
            // The focused field shows its hint with the gold outline, since editing hides the red
            // one; the other empty fields show red.
            empty[0].Focus();
        };
        // Enter submits the whole form from whichever field has it, rather than moving on to the
        // next field.
        foreach (var field in fields) field.OnSubmit.AddListener(_ => form.ClickNext());

        PictureButton(root, "NextButton", "SIGUIENTE", new Vector2(0.5f, 0.125f), new Vector2(640, 150), Style.Primary, form.ClickNext, fontSize: 64);
        PictureButton(root, "BackButton", "VOLVER", new Vector2(0.5f, 0.05f), new Vector2(440, 120), Style.Secondary, form.Back, fontSize: 48);
        form.SceneObject.AddBehaviour<SignInKeys>().form = form;
    }

    private static (InputField, FormFieldLook) BuildField(Transform card, int index, float y)
    {
        var (label, placeholder, hint) = Fields[index];
        var name = index switch { 0 => "Email", 1 => "FirstName", _ => "LastName" };
        Label(Box(card, name + "Label", new Vector2(0.5f, y), new Vector2(760, 60)), label, 38, Muted, bold: true, alignment: TextAnchor.MiddleLeft);
        // The box sits 0.1 of the card's 940 below its label, 94 units between centres; half
        // heights of 30 and 60 leave a gap of 4.
        var box = Box(card, name + "Field", new Vector2(0.5f, y - 0.1f), new Vector2(760, 120));
        var image = Picture(box, PictureCache.Field(), raycast: true);
        var field = box.SceneObject.AddBehaviour<InputField>();
        // FormFieldLook sets the box sprite after each frame, so the field's own state transition
        // is turned off.
        field.Transition = Transition.None;
        field.CaretColor = Gold;
        field.SelectionColor = new Color(1f, 0.79f, 0.2f, 0.35f);
        field.CharacterLimit = index == 0 ? 254 : 100;
        var shownPlaceholder = Label(Rect(box.Transform, name + "Placeholder", new Vector2(0.05f, 0), new Vector2(0.95f, 1)), placeholder, 46, FormFieldLook.PlaceholderColor, alignment: TextAnchor.MiddleLeft);
        // The hint later replaces the placeholder in this same label, so it too stays on one line.
        shownPlaceholder.Wrap = false;
        field.Placeholder = shownPlaceholder;
        field.TextComponent = Label(Rect(box.Transform, name + "Text", new Vector2(0.05f, 0), new Vector2(0.95f, 1)), "", 46, Paper, alignment: TextAnchor.MiddleLeft);
        var look = box.SceneObject.AddBehaviour(new FormFieldLook { field = field, box = image, placeholder = shownPlaceholder, placeholderText = placeholder, hint = hint });
        return (field, look);
    }
}
