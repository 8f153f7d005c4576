using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// One linear move of its object's scale or anchored position, started again by every pick. The
/// shop's picks start several a second, so they reuse this instead of making a tween each time.
/// </summary>
public sealed class ShopMotion : Component
{
    public enum Channel
    {
        Scale,
        AnchorX,
        AnchorY,
    }

    private Channel channel;
    private float from;
    private float to;
    private float duration;
    private float elapsed;
    private Action? done;

    public bool IsPlaying { get; private set; }

    /// <summary>The motion of <paramref name="owner"/> on <paramref name="channel"/>, made on first use.</summary>
    public static ShopMotion Of(SceneObject owner, Channel channel)
    {
        var motions = owner.GetComponents<ShopMotion>();
        foreach (var motion in motions)
        {
            if (motion.channel == channel)
            {
                return motion;
            }
        }

        var made = owner.AddComponent<ShopMotion>();
        made.channel = channel;
        return made;
    }

    /// <summary>From the value now to <paramref name="target"/> over <paramref name="seconds"/>; <paramref name="finished"/> runs at the end.</summary>
    public void Play(float target, float seconds, Action? finished = null)
    {
        from = Read();
        to = target;
        duration = seconds;
        elapsed = 0f;
        done = finished;
        IsPlaying = true;
        if (seconds <= 0f)
        {
            Finish();
        }
    }

    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        elapsed += Time.deltaTime;
        if (elapsed >= duration)
        {
            Finish();
            return;
        }

        Write(from + ((to - from) * (elapsed / duration)));
    }

    private void Finish()
    {
        Write(to);
        IsPlaying = false;
        var finished = done;
        done = null;
        finished?.Invoke();
    }

    private float Read() => channel switch
    {
        Channel.Scale => Transform.LocalScale.X,
        Channel.AnchorX => (Transform as RectTransform)?.AnchoredPosition.X ?? 0f,
        _ => (Transform as RectTransform)?.AnchoredPosition.Y ?? 0f,
    };

    private void Write(float value)
    {
        switch (channel)
        {
            case Channel.Scale:
                Transform.LocalScale = new Vector3(value);
                break;
            case Channel.AnchorX when Transform is RectTransform rect:
                rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                break;
            case Channel.AnchorY when Transform is RectTransform rect:
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                break;
        }
    }
}
