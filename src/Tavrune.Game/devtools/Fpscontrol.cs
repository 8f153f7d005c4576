using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>
/// The developer panel of a run: switches for the post effect, the map, the pages and the road
/// objects, a quality label and the latest frame-rate sample. It waits hidden; the developer
/// keyboard's "f2" opens and closes it.
/// </summary>
public sealed class Fpscontrol : Component
{
    public Button? post;
    public Button? quality;
    public Text? postt;
    public Text? qualityt;
    public Text? fpst;

    /// <summary>The run's pages.</summary>
    public List<SceneObject> uis = [];

    /// <summary>The road objects' parent.</summary>
    public SceneObject? blocks;

    /// <summary>The second map's root.</summary>
    public SceneObject? Map2;

    /// <summary>The camera's post effect.</summary>
    public PostEffect? mobil;

    public QualityLevel level;
    public bool mapstate = true;
    public bool blocksState = true;
    public bool uistate = true;
    public int postState;

    private Action<object?>? onSample;

    protected override void Awake()
    {
        level = FpsTool.Instance!.nowlevel;
        ShowLevel();
        post?.OnClick.SetAction(OnPost);
        quality?.OnClick.SetAction(OnQua);
    }

    protected override void OnEnable()
    {
        // Hidden it hears nothing; opened it shows the sample the meter has now, then each new one.
        ShowSample(ShowFPS.Instance?.realtimeFPS ?? 0f);
        onSample ??= sample => ShowSample(sample is float fps ? fps : 0f);
        EventCenter.AddListener(EventEnum.FpsCalculate, onSample);
    }

    protected override void OnDisable()
    {
        if (onSample is not null)
        {
            EventCenter.RemoveListener(EventEnum.FpsCalculate, onSample);
        }
    }

    /// <summary>Opens or closes the panel.</summary>
    public void Close() => SceneObject.SetActive(!SceneObject.ActiveSelf);

    /// <summary>The next quality level, shown only: nothing else changes with it.</summary>
    public void OnQua()
    {
        level = level == QualityLevel.Best ? QualityLevel.Low : level + 1;
        ShowLevel();
    }

    public void OnMap()
    {
        mapstate = !mapstate;
        Map2?.SetActive(mapstate);
    }

    public void OnUI()
    {
        uistate = !uistate;
        foreach (var page in uis)
        {
            page.SetActive(uistate);
        }
    }

    public void OnBlockS()
    {
        blocksState = !blocksState;
        blocks?.SetActive(blocksState);
    }

    /// <summary>Steps the post effect through its cheap look, its normal look and off.</summary>
    public void OnPost()
    {
        postState += 1;
        var s = postState % 3;
        if (mobil is not null)
        {
            mobil.Enabled = s != 0;
        }

        if (s != 0)
        {
            PostDataSet.Instance?.SetData(s == 1);
        }

        if (postt is not null)
        {
            postt.Content = "post " + s.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowLevel()
    {
        if (qualityt is not null)
        {
            qualityt.Content = "level " + level;
        }
    }

    private void ShowSample(float fps)
    {
        if (fpst is not null)
        {
            fpst.Content = fps.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The developer keyboard's keys of a run: "f2" opens or closes the effects panel.</summary>
public sealed class FpscontrolKey : Component
{
    public const string Key = "f2";

    public Fpscontrol? panel;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key))
        {
            panel?.Close();
        }
    }
}
