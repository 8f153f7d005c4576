namespace Tavrune.Engine.Tweens;

/// <summary>
/// Tweens one value through a getter and a setter: it reads the value once, when its delay first
/// runs out, and writes the eased blend towards the end value every frame after.
/// </summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenMath<T> math;
    private readonly T endSetting;
    private Func<T, T, T>? shapeEnd;
    private T from;
    private bool hasFrom;
    private T start;
    private T end;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
        : base(Ease.OutQuad)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        endSetting = end;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>True when the end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    internal void SetRelative(bool value) => IsRelative = value;

    internal void SetFrom(T value)
    {
        from = value;
        hasFrom = true;
    }

    /// <summary>Adjusts an absolute end value once the start is known (rotations take the short way round).</summary>
    internal void SetEndShaper(Func<T, T, T> shaper) => shapeEnd = shaper;

    private protected override void Startup()
    {
        start = hasFrom ? from : getter();
        if (IsRelative)
        {
            end = math.Add(start, endSetting);
        }
        else
        {
            end = shapeEnd is null ? endSetting : shapeEnd(start, endSetting);
        }
    }

    private protected override void Apply(int loop, double position) =>
        setter(math.Lerp(start, end, EasedFraction(position)));
}
