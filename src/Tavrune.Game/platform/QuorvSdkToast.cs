using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

namespace Quorv;

/// <summary>
/// A toast over everything: it pops in, stays for its duration, fades out and hides. A toast shown
/// while one is up replaces it and starts over.
/// </summary>
public class QuorvSdkToast : Component
{
    /// <summary>Seconds of the pop-in.</summary>
    public const float FADE_TIME = 0.15f;

    /// <summary>Seconds of the fade-out after the duration.</summary>
    public const float FADE_HIDE_TIME = 0.5f;

    public const string ToastPath = "Toast";
    public const string ContentPath = "Toast/Img/TxtContent";

    /// <summary>The part of the toast that scales in.</summary>
    public Transform? RectToast;

    public Text? TxtContent;

    public bool IsShow;

    /// <summary>Seconds since the toast was shown, on the scaled clock.</summary>
    public float PlayingTime;

    /// <summary>Seconds the toast stays fully visible after its pop-in.</summary>
    public float Duration;

    /// <summary>Counts the shows of this view; the number of the last one.</summary>
    public int ToastInstanceID;

    private PageGroup? fader;

    /// <summary>Finds the fader on the root and the toast's parts, and starts hidden.</summary>
    public void Initialize()
    {
        // Without a fader on the root the toast could never fade, so it gets one.
        fader = SceneObject.GetOrAddComponent<PageGroup>();
        RectToast = Transform.Find(ToastPath);
        TxtContent = Transform.Find(ContentPath)?.GetComponent<Text>();
        if (RectToast is null || TxtContent is null)
        {
            Log.Warning($"提示框 {SceneObject.Name} 缺少 \"{ToastPath}\" 或 \"{ContentPath}\"");
        }

        Hide();
    }

    /// <summary>Shows <paramref name="content"/> from the start of the timeline; returns the number of this show.</summary>
    public int ShowToast(string content, bool blocksRaycasts, float duration)
    {
        ToastInstanceID++;
        if (TxtContent is { IsAlive: true } text)
        {
            text.Content = content;
        }

        IsShow = true;
        Duration = duration;
        PlayingTime = 0f;
        if (fader is not null)
        {
            fader.BlocksRaycasts = blocksRaycasts;
        }

        // The timeline's first instant at once: a toast that replaces a visible one must not be
        // drawn whole with its new text before its own pop-in begins.
        Apply(0f);
        return ToastInstanceID;
    }

    public void Hide()
    {
        if (fader is not null)
        {
            fader.Alpha = 0f;
            fader.BlocksRaycasts = false;
        }

        IsShow = false;
    }

    protected override void Update()
    {
        if (!IsShow)
        {
            return;
        }

        PlayingTime += Time.deltaTime;
        Apply(PlayingTime);
        if (PlayingTime > Duration + FADE_TIME + FADE_HIDE_TIME)
        {
            Hide();
        }
    }

    private void Apply(float t)
    {
        if (t < FADE_TIME)
        {
            var k = Math.Clamp(t / FADE_TIME, 0f, 1f);
            SetScale(k);
            SetAlpha(k);
            return;
        }

        // Past the pop-in the toast is whole, also at the exact end of the pop-in and for a
        // duration too short for a frame to land inside it.
        SetScale(1f);
        var shownUntil = Duration + FADE_TIME;
        SetAlpha(t <= shownUntil ? 1f : 1f - Math.Clamp((t - shownUntil) / FADE_HIDE_TIME, 0f, 1f));
    }

    private void SetScale(float k)
    {
        if (RectToast is { IsAlive: true } rect)
        {
            rect.LocalScale = new Vector3(k, k, k);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (fader is not null)
        {
            fader.Alpha = alpha;
        }
    }
}
