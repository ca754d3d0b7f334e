
namespace ClubModule.Scenes;

/// <summary>Keeps a shadow copy of a text in step with it (same words, same visibility).</summary>
public sealed class TextShadow : Behaviour
{
    public Text? shadow;

    private Text? _text;

    protected override void OnStarted() => _text = SceneObject.GetBehaviour<Text>();

    protected override void OnAfterFrame()
    {
        if (_text is null || shadow is null) return;
        if (shadow.Content != _text.Content) shadow.Content = _text.Content;
        if (shadow.FontSize != _text.FontSize) shadow.FontSize = _text.FontSize;
    }

    protected override void OnEnabled() => shadow?.SceneObject.SetActive(true);

    protected override void OnDisabled()
    {
        // During teardown the shadow may be destroyed first, so that is checked before switching
        // it off.
        if (shadow is not null && !shadow.SceneObject.IsDestroyed) shadow.SceneObject.SetActive(false);
    }
}
