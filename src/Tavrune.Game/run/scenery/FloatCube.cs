/*
 * Bobs its object between two local heights fixed on waking: each build signal plays 0.3 s up and
 * 0.3 s back down, until destruction unsubscribes it.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

/// <summary>A cube that bobs up and back down on the scenery's build signal.</summary>
public class FloatCube : Component, IAREvent
{
    public float floatY;
    public float startY;

    private readonly Action<object?> onBuildAnim;
    private Sequence? bob;

    public FloatCube()
    {
        onBuildAnim = OnBuildAnim;
    }

    public void AddEvent() => EventCenter.AddListener(EventEnum.OnBuildAnim, onBuildAnim);

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.OnBuildAnim, onBuildAnim);

    protected override void Awake()
    {
        startY = Transform.LocalPosition.Y;
        floatY = startY + Rng.Range(0.5f, 1f);
        AddEvent();
    }

    protected override void OnDestroy() => RemoveEvent();

    private void OnBuildAnim(object? payload)
    {
        // Stops a bob still running, so two never pull on one height; the stored targets keep
        // interrupted bobs from drifting.
        bob?.Kill();
        bob = new Sequence()
            .Append(Transform.LocalMoveYTo(floatY, 0.3f))
            .Append(Transform.LocalMoveYTo(startY, 0.3f));
    }
}
