using ClubModule.KickGame;

namespace ClubModule.Scenes;

/// <summary>
/// Shows a form field's state on its box: a gold outline while it is edited, and after Next found it empty a red
/// outline with a short hint in place of the placeholder, until something is typed in.
/// </summary>
public sealed class FormFieldLook : Behaviour
{
    public static readonly Color PlaceholderColor = new(0.72f, 0.78f, 0.9f, 0.55f);
    public static readonly Color HintColor = Color.FromHex("#FF7A85");

    public InputField? field;
    public Image? box;
    public Text? placeholder;
    public string placeholderText = "";
    public string hint = "";

    /// <summary>Next found the field empty.</summary>
    public bool IsMarkedEmpty { get; private set; }

    public void MarkEmpty()
    {
        IsMarkedEmpty = true;
        Show();
    }

    protected override void OnStarted()
    {
        field?.OnValueChanged.AddListener(text =>
        {
            if (text.Length > 0) IsMarkedEmpty = false;
        });
        Show();
    }

    protected override void OnAfterFrame() => Show();

    private void Show()
    {
        if (field is null) return;
        var editing = field.IsFocused;
        if (box is not null) box.Sprite = PictureCache.Field(editing, IsMarkedEmpty && !editing);
        if (placeholder is null) return;
        placeholder.Content = IsMarkedEmpty ? hint : placeholderText;
        placeholder.Color = IsMarkedEmpty ? HintColor : PlaceholderColor;
    }
}
