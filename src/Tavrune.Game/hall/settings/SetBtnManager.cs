using System.Collections;
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The hall's settings page: its rows slide in one after another when the page arrives and out
/// when it leaves. Rows 0 and 1 open the alignment and side-speed pages, rows 2 to 5 are the
/// four switches, row 6 chooses the language; the rows after it are the scene's.
/// </summary>
public sealed class SetBtnManager : Component, IAREvent
{
    public const string MusicAlignmentPage = "MusicAlignment";
    public const string LRSpeedPage = "LR_Speed";
    public const string PingfenPage = "Pingfen";
    public const string BtnName = "Btn";
    public const string SliderName = "Slider";
    public const string DropdownName = "DP";

    /// <summary>Where each row comes to rest, and how far apart rows stand, in the rows' own units.</summary>
    public const float RestX = 8.5f;
    public const float RowPitch = 43f;
    public const float FirstRowY = -17.5f;

    /// <summary>The first of the four switch rows.</summary>
    public const int FirstSwitchRow = 2;
    public const int LanguageRow = 6;

    /// <summary>The rows in display order (see the class summary).</summary>
    public SceneObject?[] objs = [];

    /// <summary>Holds the sub-pages, found by name.</summary>
    public Transform? pages;

    public float animTime = 0.2f;
    public float delayTime = 0.02f;

    /// <summary>The row slides started by the last open or close.</summary>
    public List<Tween> tweenList = [];

    public ScrollRect? ScrollRect;
    public Image? SetBg;

    private readonly Routine?[] walks = new Routine?[4];
    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenSet, onOpen ??= _ => OnBtnClick());
        EventCenter.AddListener(EventEnum.CloseSet, onClose ??= _ => OnClose());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenSet, onOpen ??= _ => OnBtnClick());
        EventCenter.RemoveListener(EventEnum.CloseSet, onClose ??= _ => OnClose());
    }

    /// <summary>The switch's knob on row <paramref name="row"/> (2 to 5).</summary>
    public Slider? KnobOf(int row) => SwitchButtonOf(row)?.SceneObject.FindChild(SliderName)?.GetComponent<Slider>();

    /// <summary>The button of switch row <paramref name="row"/> (2 to 5).</summary>
    public Button? SwitchButtonOf(int row) => Row(row)?.FindChild(BtnName)?.GetComponent<Button>();

    public Dropdown? LanguageList => Row(LanguageRow)?.FindChild(DropdownName)?.GetComponent<Dropdown>();

    protected override void Awake()
    {
        AddEvent();
        for (var row = FirstSwitchRow; row < FirstSwitchRow + 4; row++)
        {
            KnobOf(row)?.SetValueWithoutNotify(SwitchOf(row) ? 1f : 0f);
        }
    }

    protected override void OnEnable() => OnBtnClick();

    protected override void Start()
    {
        EntryButton(0)?.OnClick.SetAction(OnMusicAlignment);
        EntryButton(1)?.OnClick.SetAction(OnLR_Speed);
        SwitchButtonOf(2)?.OnClick.SetAction(OnVibration);
        SwitchButtonOf(3)?.OnClick.SetAction(OnEffect);
        SwitchButtonOf(4)?.OnClick.SetAction(OnHitEffect);
        SwitchButtonOf(5)?.OnClick.SetAction(OnScreenVibration);
        LanguageList?.OnValueChanged.SetAction(OnLanguage);
    }

    protected override void OnDestroy() => RemoveEvent();

    /// <summary>The page arrives: every shown row slides in from the right, 0.02 s after the one above it.</summary>
    public void OnBtnClick()
    {
        SlideRows(arriving: true);
        if (ScrollRect is not null)
        {
            ScrollRect.NormalizedPosition = Vector2.One;
        }
    }

    /// <summary>The page leaves: the rows slide back out, and a sub-page left open closes with it.</summary>
    public void OnClose()
    {
        SetBg?.FadeTo(0f, animTime);
        SlideRows(arriving: false);

        // Otherwise the alignment page's click would go on looping under the next page with the
        // hall's music still paused.
        CloseSubPages();
    }

    // Only shown rows count in the stagger, so a hidden row leaves no gap in time or place.
    private void SlideRows(bool arriving)
    {
        CompleteSlides();
        var x0 = MusicCenter.Instance?.littlex ?? 159f;
        var a = 0;
        foreach (var row in objs)
        {
            if (row is not { ActiveSelf: true } || row.Transform is not RectTransform rect)
            {
                continue;
            }

            var outside = (2f * rect.SizeDelta.X) - x0;
            if (arriving)
            {
                rect.AnchoredPosition = new Vector2(outside, FirstRowY - (RowPitch * a));
                rect.LocalScale = Vector3.One;
            }

            tweenList.Add(rect.AnchorXTo(arriving ? RestX : outside, animTime).After(delayTime * a));
            a++;
        }
    }

    /// <summary>Hides every open sub-page as its own close button would.</summary>
    public void CloseSubPages()
    {
        if (pages is null)
        {
            return;
        }

        for (var i = 0; i < pages.ChildCount; i++)
        {
            var page = pages.GetChild(i).SceneObject;
            if (!page.ActiveSelf)
            {
                continue;
            }

            if (page.GetComponent<AlignmentSetPage>() is { } alignment)
            {
                alignment.Close();
            }
            else
            {
                page.SetActive(false);
            }
        }
    }

    public void OnMusicAlignment() => OpenPage(MusicAlignmentPage);

    public void OnLR_Speed() => OpenPage(LRSpeedPage);

    public void OnPingfen() => OpenPage(PingfenPage);

    public void OnWe()
    {
    }

    public void OnVibration() => Flip(2, EnumDotItem.vibrate_switch);

    public void OnEffect() => Flip(3, EnumDotItem.sound_switch);

    public void OnHitEffect() => Flip(4, EnumDotItem.hitting_switch);

    public void OnScreenVibration() => Flip(5, EnumDotItem.scene_shaking_switch);

    public void OnLanguage(int index)
    {
        EnumLanguageType language;
        switch (index)
        {
            case 0:
                language = EnumLanguageType.Chinese;
                break;
            case 1:
                language = EnumLanguageType.English;
                break;
            default:
                return;
        }

        if (LanguageManager.Instance is { } texts)
        {
            texts.LanguageType = language;
        }

        var name = language.ToString();
        ConfigCenter.Instance?.SetUserLanguage(name);
        Report(nameof(EnumDotItem.language_switch), name);
    }

    /// <summary>Shows the sub-page <paramref name="name"/> with its card growing from nothing.</summary>
    public void OpenPage(string name)
    {
        var page = pages?.SceneObject.FindChild(name);
        if (page is null)
        {
            Tavrune.Engine.Diagnostics.Log.Warning($"设置页找不到子页面 {name}");
            return;
        }

        // Shrunk after the page wakes: a page that sets its own card up as it wakes still grows in.
        page.SetActive(true);
        var card = page.ChildCount > 0 ? page.GetChild(0).Transform : null;
        if (card is not null)
        {
            card.LocalScale = Vector3.Zero;
            card.ScaleTo(1f, 0.15f);
        }
    }

    private void Flip(int row, EnumDotItem field)
    {
        if (ConfigCenter.Instance is not { } config)
        {
            return;
        }

        // A press while the knob still walks is not taken: the button is off until the walk ends.
        var button = SwitchButtonOf(row);
        if (button is { Interactable: false })
        {
            return;
        }

        var before = SwitchOf(row);
        SetSwitch(config, row, !before);
        Report(field.ToString(), before ? nameof(EnumDotData.on) : nameof(EnumDotData.off));
        if (KnobOf(row) is { } knob)
        {
            walks[row - FirstSwitchRow] = StartRoutine(Walk(button, knob, !before));
        }
    }

    private static IEnumerator Walk(Button? button, Slider knob, bool on)
    {
        if (button is not null)
        {
            button.Interactable = false;
        }

        var steps = sliderBtn.WalkTo(knob, on);
        while (steps.MoveNext())
        {
            yield return steps.Current;
        }

        if (button is not null)
        {
            button.Interactable = true;
        }
    }

    private static bool SwitchOf(int row)
    {
        var config = ConfigCenter.Instance;
        return row switch
        {
            2 => config?.IsVibration ?? true,
            3 => config?.IsEffict ?? true,
            4 => config?.IsHitEffict ?? true,
            _ => config?.IsScreenVibration ?? true,
        };
    }

    private static void SetSwitch(ConfigCenter config, int row, bool on)
    {
        switch (row)
        {
            case 2:
                config.IsVibration = on;
                break;
            case 3:
                config.IsEffict = on;
                break;
            case 4:
                config.IsHitEffict = on;
                break;
            default:
                config.IsScreenVibration = on;
                break;
        }
    }

    private static void Report(string field, string value)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.install), field, value);
        }
    }

    private Button? EntryButton(int row) => Row(row) is { } obj ? obj.GetComponent<Button>() ?? obj.AddComponent<Button>() : null;

    private SceneObject? Row(int index) => index < objs.Length ? objs[index] : null;

    private void CompleteSlides()
    {
        foreach (var slide in tweenList)
        {
            slide.Complete();
        }

        tweenList.Clear();
    }
}
