using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// An overlay wait for a rewarded video, kept for callers that want one over every scene: it asks
/// only whether a video is ready and, when one is, shows it; when none comes it just closes, and
/// the caller's fail action is not run. Nothing in the game opens it today.
/// </summary>
public sealed class LoadAds : MonoSingleton<LoadAds>
{
    public Text? load_text;
    public Transform? load_circle_Int;
    public Transform? load_circle_Out;
    public PageGroup? canvasGroup;
    public Action? load_ad;
    public float waittime = AdWaitLabel.PollSeconds;
    public float deltTime;
    public int count;

    /// <summary>The overlay is up and waiting.</summary>
    public bool isCanRotate;

    public void OpenLoadAdPage(string ad_scene_name, Action? success, Action? fail)
    {
        count = 0;
        load_ad = () => QuorvSdk.Instance.ShowVideo(ad_scene_name, success, fail);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }

        isCanRotate = true;
    }

    public void CloseLoadAdPage()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
        }

        isCanRotate = false;
    }

    protected override void Awake()
    {
        base.Awake();
        load_text = SceneObject.FindChild("Text")?.GetComponent<Text>();
        load_circle_Int = SceneObject.FindChild("Int")?.Transform;
        load_circle_Out = SceneObject.FindChild("Out")?.Transform;
        canvasGroup = SceneObject.FindChild("Canvas")?.GetComponent<PageGroup>();
    }

    protected override void Update()
    {
        if (!isCanRotate)
        {
            return;
        }

        AdWaitLabel.Spin(load_circle_Int, load_circle_Out);
        deltTime += Time.deltaTime;
        if (deltTime >= waittime)
        {
            deltTime = 0f;
            count += 1;
            if (QuorvSdk.Instance.HasVideo())
            {
                CloseLoadAdPage();
                var show = load_ad;
                load_ad = null;
                show?.Invoke();
                return;
            }

            if (count == AdWaitLabel.MaxPolls)
            {
                CloseLoadAdPage();
                return;
            }
        }

        if (load_text is not null)
        {
            load_text.Content = AdWaitLabel.For(count);
        }
    }
}
