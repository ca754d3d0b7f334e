/*
 * Shows easing curves side by side as one labelled, moving dot per curve, with a fading and
 * shaking panel of revealed text below them. Build creates the widgets through Element and starts
 * an endless tween on each animated one, so it has nothing left to drive afterwards.
 */
using System.Numerics;

namespace EngineExamples;

/// <summary>One bouncing dot per easing curve, a pulsing panel, a shaking badge and a text reveal, looping.</summary>
public static class TweensExample
{
    public static void Build(Game game)
    {
        var canvas = Canvas.Create();
        var background = new SceneObject("background", canvas.Transform).AddBehaviour<Image>();
        background.RectTransform.Stretch();
        background.Color = Color.FromHex("#101C3A");

        Ease[] eases = [Ease.Linear, Ease.OutSine, Ease.OutQuad, Ease.OutCubic, Ease.OutBack, Ease.OutElastic, Ease.OutBounce, Ease.InOutBounce];
        for (var i = 0; i < eases.Length; i++)
        {
            // Rows step down by 150 from 760, so the eighth sits at 760 - 7 * 150 = -290, above
            // the panel centred at -560. More curves would run into the panel.
            var y = 760 - i * 150;
            var label = Element<Text>(canvas.Transform, eases[i].ToString(), new Vector2(-300, y), new Vector2(400, 80));
            label.Content = eases[i].ToString();
            label.FontSize = 40;
            label.Alignment = TextAnchor.MiddleRight;
            var dot = Element<Image>(canvas.Transform, "dot", new Vector2(-40, y), new Vector2(60, 60));
            dot.Sprite = UISprites.Circle;
            dot.Color = Color.FromHex("#F2C230");
            // The tween takes an absolute end position, hence the start added to the distance.
            // Distance and time are the same in each row, so only the curve differs.
            dot.Transform.MoveLocalX(dot.Transform.LocalPosition.X + 420, 1.5f).SetEase(eases[i]).SetLoops(-1, LoopType.Yoyo);
        }

        // The fade acts on a group, so the panel's image and the text inside it dim together.
        var panel = Element<CanvasGroup>(canvas.Transform, "panel", new Vector2(0, -560), new Vector2(900, 200));
        var face = panel.SceneObject.AddBehaviour<Image>();
        face.Sprite = UISprites.RoundedRectangle;
        face.Type = ImageType.Sliced;
        face.Color = Color.FromHex("#E0457B");
        panel.Fade(0.3f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var reaction = Element<Text>(panel.Transform, "reaction", Vector2.Zero, new Vector2(880, 180));
        reaction.FontSize = 90;
        reaction.Alignment = TextAnchor.MiddleCenter;
        reaction.RevealText("¡GOLAZO!", 1f).SetLoops(-1);
        panel.Transform.ShakeScale(0.6f, new Vector3(0.1f, 0.1f, 0), vibrato: 12).SetDelay(1f).SetLoops(-1);
    }

    private static T Element<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Behaviour, new()
    {
        var o = new SceneObject(name, parent);
        // The rectangle is set up before the behaviour is added, so T starts on an object that
        // already has its size and position.
        var rect = RectTransform.Of(o);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o.AddBehaviour<T>();
    }
}
