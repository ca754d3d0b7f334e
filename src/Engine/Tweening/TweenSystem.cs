using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Runs a game's tweens after the per-frame steps (and the UI's pointer events): game-time tweens by the scaled frame
/// time, real-time ones by the unscaled frame time. Tweens whose target object is destroyed end without completing.
/// </summary>
public sealed class TweenSystem : FrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _advancing;

    /// <summary>Random source of shakes and scrambled text, seeded so every run looks the same.</summary>
    public Random Random { get; } = new(20240613);

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var t in _tweens) if (!t.IsFinished) count++;
            foreach (var t in _added) if (!t.IsFinished) count++;
            return count;
        }
    }

    public static TweenSystem For(Game game) => game.GetSystem<TweenSystem>() ?? game.AddSystem(new TweenSystem());

    public T Add<T>(T tween) where T : Tween
    {
        if (_advancing) _added.Add(tween);
        else _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var count = 0;
        foreach (var list in new[] { _tweens, _added })
            foreach (var tween in list.ToArray())
                if (!tween.IsFinished && Equals(tween.Target, target))
                {
                    tween.Kill(complete);
                    count++;
                }
        return count;
    }

    public void KillAll()
    {
        foreach (var tween in _tweens) tween.Kill();
        foreach (var tween in _added) tween.Kill();
    }

    public bool IsTweening(object target)
    {
        foreach (var tween in _tweens)
            if (!tween.IsFinished && Equals(tween.Target, target)) return true;
        foreach (var tween in _added)
            if (!tween.IsFinished && Equals(tween.Target, target)) return true;
        return false;
    }

    public override void Animate()
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        var time = Game.Time;
        _advancing = true;
        try
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (tween.IsFinished) continue;
                if (tween.TargetIsGone)
                {
                    tween.Kill();
                    continue;
                }
                tween.Advance(tween.UsesRealTime ? time.UnscaledFrameTime : time.ScaledFrameTime);
            }
        }
        finally
        {
            _advancing = false;
        }
        _tweens.RemoveAll(static t => t.IsFinished);
    }

    public override void Shutdown()
    {
        _tweens.Clear();
        _added.Clear();
    }
}
