namespace Engine.Tweening;

/// <summary>A tween between two values of one type, read and written through a getter and a setter.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly T? _explicitStart;
    private readonly bool _hasExplicitStart;
    private T _start = default!;
    private T _end;

    public Tween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _add = add;
    }

    /// <summary>A tween with a fixed start value instead of the value at its start.</summary>
    public Tween(object? target, T start, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : this(target, () => start, setter, end, duration, lerp)
    {
        _explicitStart = start;
        _hasExplicitStart = true;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void Begin()
    {
        _start = _hasExplicitStart ? _explicitStart! : _getter();
        if (IsRelative && _add is not null) _end = _add(_start, _end);
    }

    protected override void Apply(float eased) => _setter(_lerp(_start, _end, eased));
}
