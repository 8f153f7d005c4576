using System.Globalization;
using System.Numerics;
using Quorv;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

/// <summary>
/// The wait before a rewarded video: the caller sets the place and the actions and activates the
/// panel; it asks the platform four times a second whether a video is ready and shows it, or
/// after the twelfth ask shows the no-advert notice and runs the fail action. It hides itself
/// either way; hidden from outside (a scene change), the wait is dropped and nothing runs.
/// </summary>
public sealed class LoadingAD : Component
{
    public const string NoAdTemplatePath = "Prefabs/NoADPanel";
    public const string CanvasName = "Canvas";
    public const string LoadingName = "Text";

    private const string EventName = "AD_video_loading";
    private const string Field = "rewardad_loading";

    /// <summary>The place the video is shown for.</summary>
    public string sn = "";

    public Action? su;
    public Action? fail;
    public float waittime = AdWaitLabel.PollSeconds;
    public float deltTime;
    public int count;
    public Text? loading;
    public Transform? cirInt;
    public Transform? cirOut;

    /// <summary>The no-advert notice, made on the first failure and reused.</summary>
    public SceneObject? NOAD;

    public SceneObject? mCanvas;

    /// <summary>Asks whether a video is ready and shows it; false when none is, or nothing waits for it.</summary>
    public bool ADLOADING()
    {
        if (!QuorvSdk.Instance.HasVideo() || su is null)
        {
            return false;
        }

        Report("loading_ture");
        Report((0.25f * count).ToString(CultureInfo.InvariantCulture));

        // Forgotten before the video runs: an action that opens the panel again for another
        // video hands it new actions, which must not be dropped after it returns.
        var success = su;
        var failed = fail;
        su = null;
        fail = null;
        QuorvSdk.Instance.ShowVideo(sn, success, failed);
        return true;
    }

    /// <summary>Shows the no-advert notice under the scene's "Canvas", made on first use.</summary>
    public void OnFaile()
    {
        if (!Exists(NOAD))
        {
            mCanvas = Exists(mCanvas) ? mCanvas : FindActiveObject(CanvasName);
            var template = Resources.Load<SceneObject>(NoAdTemplatePath);
            if (template is null || mCanvas is null)
            {
                Log.Warning($"没有广告提示无法显示: {(template is null ? NoAdTemplatePath : CanvasName)}");
                return;
            }

            NOAD = Instantiate(template, mCanvas.Transform);
            if (NOAD.Transform is RectTransform rect)
            {
                rect.SizeDelta = Vector2.Zero;
                rect.AnchoredPosition = Vector2.Zero;
                rect.LocalPosition = rect.LocalPosition with { Z = 0f };
            }

            NOAD.Transform.LocalScale = Vector3.One;
        }

        NOAD!.SetActive(true);
    }

    protected override void OnEnable()
    {
        count = 0;
        Report("loading_start");
    }

    protected override void Start()
    {
        loading = SceneObject.FindChild(LoadingName)?.GetComponent<Text>();

        // Only the action held now gets the hiding step; the poll hides the panel for later ones.
        var hide = () => SceneObject.SetActive(false);
        su = su is null ? hide : su + hide;
    }

    protected override void Update()
    {
        if (loading is null)
        {
            return;
        }

        AdWaitLabel.Spin(cirInt, cirOut);
        deltTime += Time.deltaTime;
        if (deltTime >= waittime)
        {
            deltTime = 0f;
            count += 1;

            // The poll comes before the give-up, so a video ready at the last ask is still shown.
            if (ADLOADING())
            {
                SceneObject.SetActive(false);
                return;
            }

            if (count == AdWaitLabel.MaxPolls)
            {
                Failed();
                return;
            }
        }

        loading.Content = AdWaitLabel.For(count);
    }

    private void Failed()
    {
        Report("loading_false");
        OnFaile();

        // Kept: the next caller replaces them.
        fail?.Invoke();
        SceneObject.SetActive(false);
    }

    private static void Report(string value)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(EventName, Field, value);
        }
    }
}
