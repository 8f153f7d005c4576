using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The heart row of the heads-up display: one icon per heart, the oldest first. A lost heart
/// plays its removal clip and hides itself at the end; gained hearts are credited here.
/// </summary>
public sealed class HPPar : Component, IAREvent
{
    /// <summary>The trigger of a heart icon's removal clip.</summary>
    public const string HPSUB = "hpSub";

    /// <summary>The width and height of a heart icon.</summary>
    public const float HeartSize = 32f;

    /// <summary>Seconds of the row's flash when hearts go.</summary>
    public const float FlashTime = 0.2f;

    /// <summary>The hearts shown.</summary>
    public int hp;

    /// <summary>One heart icon, with an animator holding the "hpSub" clip and <see cref="hpanimcallback"/>.</summary>
    public SceneObject? hpPrefab;

    /// <summary>The animators of the hearts shown, oldest first.</summary>
    public List<Animator> hpAnims = [];

    /// <summary>A flash over the row when hearts go.</summary>
    public Image? guang;

    private Action<object?>? onHp;

    public void AddEvent() => EventCenter.AddListener(EventEnum.HPUI, onHp ??= p => Init(p is int n ? n : 0));

    public void RemoveEvent()
    {
        if (onHp is not null)
        {
            EventCenter.RemoveListener(EventEnum.HPUI, onHp);
        }
    }

    /// <summary>
    /// A change of hearts: a loss (the sender has already lowered the player's hearts) flashes the
    /// row and removes icons, 0 rebuilds the row, a gain credits the player and adds icons.
    /// </summary>
    public void Init(int n)
    {
        if (n < 0)
        {
            Flash();
            for (var i = 0; i < -n; i++)
            {
                if (hp == 0)
                {
                    continue;
                }

                hp--;
                if (hpAnims.Count > 0)
                {
                    hpAnims[0].SetTrigger(HPSUB);
                    hpAnims.RemoveAt(0);
                }
            }

            return;
        }

        if (n == 0)
        {
            InitData();
            return;
        }

        var player = PlayerCenter.Instance;
        if (player is not null)
        {
            player.hp += n;
            hp = player.hp;
        }
        else
        {
            hp += n;
        }

        // Losses are traced where the life is taken; a gain has its only owner here.
        RunTrace.Hearts(hp);
        for (var i = 0; i < n; i++)
        {
            AddHeart();
        }
    }

    /// <summary>Rebuilds the row from the player's hearts; icons hidden earlier stay as inactive children.</summary>
    public void InitData()
    {
        hp = PlayerCenter.Instance?.hp ?? 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActive(false);
        }

        hpAnims.Clear();
        for (var i = 0; i < hp; i++)
        {
            AddHeart();
        }
    }

    protected override void Awake()
    {
        AddEvent();
        guang?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => RemoveEvent();

    private void AddHeart()
    {
        if (hpPrefab is null)
        {
            return;
        }

        var icon = Instantiate(hpPrefab, Transform);
        icon.SetActive(true);
        var t = icon.Transform;
        if (t is RectTransform rect)
        {
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(HeartSize, HeartSize);
        }

        t.LocalPosition = t.LocalPosition with { Z = 0f };
        t.LocalScale = Vector3.One;

        if (icon.GetComponent<Animator>() is { } animator)
        {
            hpAnims.Add(animator);
        }
    }

    private void Flash()
    {
        if (guang is null)
        {
            return;
        }

        var flash = guang;
        Tween.KillTweensOf(flash);
        flash.Color = Color.White;
        flash.SceneObject.SetActive(true);
        flash.FadeTo(0f, FlashTime).OnComplete(() => flash.SceneObject.SetActive(false));
    }
}
