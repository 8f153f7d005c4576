using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>A decorative spinner: its rings turn while in game, and <see cref="Anim"/> scatters and refills them.</summary>
public class QeAnim : Component
{
    public static QeAnim? Instance;

    public Transform? one;
    public Transform? five;
    public Image? fiveImg;
    public Transform? four;
    public Transform? three;
    public Transform? two;
    public List<Image> imgs = [];
    public float time = 0.1f;
    public bool isGame;
    public bool isAnim;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Update()
    {
        if (isGame && one?.Parent is { } spinner)
        {
            MyRotate.Turn(spinner, new Vector3(0f, 0f, 0.1f));
        }
    }

    /// <summary>Turns every ring to a random angle and tweens its fill; ignored for 5 s after the last time.</summary>
    public void Anim()
    {
        if (isAnim)
        {
            return;
        }

        isAnim = true;
        Invoke(nameof(ClearAnim), 5f);
        foreach (var img in imgs)
        {
            img.Transform.LocalEulerAngles = new Vector3(0f, 0f, Rng.Range(0, 360));
            img.FillTo(Rng.Range(0.75f, 1f), time * 10f);
        }
    }

    private void ClearAnim() => isAnim = false;
}

/// <summary>Left over from animation tests: a scale shake on itself, back and forth for ever.</summary>
public class DoAnimTest : Component
{
    public Transform? trans;

    protected override void Start()
    {
        trans ??= Transform;
        trans.ShakeScale(1f, new Vector3(0.15f), 2, 20f, fadeOut: true).Looped(Tween.Endless, LoopKind.Yoyo);
    }
}
