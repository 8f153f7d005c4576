using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

/// <summary>
/// The audio alignment page. A click track plays once per sweep of a line down the base; the
/// player moves a mark in 0.02 s steps to where the line is when the click is heard. The click
/// sits half-way through the clip, so at an offset of 0 the mark stands half-way down, and one
/// step moves it 1/150 of the sweep: the sweep stands for 3 s of offset.
/// </summary>
public sealed class AlignmentSetPage : Component
{
    public const float StepSeconds = 0.02f;
    public const float MaxOffset = 0.5f;
    public const float MinOffset = -0.7f;

    /// <summary>Steps in one sweep.</summary>
    public const float StepsPerSweep = 150f;

    public AudioSource? source;
    public AudioClip? clip;
    public RectTransform? baseBg;
    public RectTransform? line;
    public RectTransform? pLine;
    public RectTransform? pLineU;
    public RectTransform? pLineB;
    public float baseY;
    public float stopY;
    public Vector2 basePos;
    public Vector2 offsetV;
    public Text? timeUI;

    /// <summary>The alignment being edited, in seconds.</summary>
    public float offset;

    public SceneObject? lineClone;

    // Where the mark and its two bars stand at an offset of 0, so showing the page can put them
    // at the stored offset rather than wherever the last visit left them.
    private float markZeroY;
    private float upperZero;
    private float lowerZero;
    private bool found;

    /// <summary>How far one step moves the mark.</summary>
    public float MarkStep => (baseY - stopY) / StepsPerSweep;

    /// <summary>The text shown for an offset: two decimals and "s", a point for decimals everywhere, and never "-0.00s".</summary>
    public static string Shown(float offset)
    {
        var text = offset.ToString("0.00", CultureInfo.InvariantCulture);
        return (text == "-0.00" ? "0.00" : text) + "s";
    }

    protected override void Awake() => FindParts();

    protected override void OnEnable()
    {
        FindParts();
        if (line is not null)
        {
            line.AnchoredPosition = basePos;
        }

        SoundManager.Instance?.AudioPause();
        if (source is not null && HasClip)
        {
            source.Loop = false;
            source.Clip = clip;
            source.Play();
        }

        if (EngineObject.Exists(lineClone))
        {
            Destroy(lineClone);
        }

        lineClone = null;
        offset = ConfigCenter.Instance?.Alignment_offset ?? 0f;
        ShowOffset();
    }

    protected override void OnDisable() => source?.Stop();

    protected override void Update()
    {
        if (line is null || source is null)
        {
            return;
        }

        if (!source.IsPlaying)
        {
            // The track has played out with the line at the bottom: both start over together.
            if (HasClip)
            {
                line.AnchoredPosition = basePos;
                source.Play();
            }

            return;
        }

        // The line stands where the track is as the device plays it, not where the frames'
        // sum says: a sound server starts a clip some milliseconds after it is asked to, and
        // the offset the player sets here must not carry that into every run.
        var y = Math.Max(stopY, baseY - (offsetV.Y * source.Time));
        line.AnchoredPosition = new Vector2(line.AnchoredPosition.X, y);
    }

    public void addBtn()
    {
        if (offset >= MaxOffset)
        {
            return;
        }

        offset += StepSeconds;
        ShowOffset();
    }

    public void subBtn()
    {
        if (offset <= MinOffset)
        {
            return;
        }

        offset -= StepSeconds;
        ShowOffset();
    }

    /// <summary>Stores the offset and leaves, the hall's music playing again.</summary>
    public void OnBtnConfirm()
    {
        if (ConfigCenter.Instance is { } config)
        {
            config.Alignment_offset = offset;
        }

        Close();
    }

    /// <summary>Leaves without storing: the click stops and the hall's music plays again.</summary>
    public void Close()
    {
        source?.Stop();
        SoundManager.Instance?.AudioUnPause();
        SceneObject.SetActive(false);
    }

    /// <summary>Leaves a copy of the line where it is now, across the whole base, to compare with the mark.</summary>
    public void LineClone()
    {
        if (EngineObject.Exists(lineClone) || line is null || baseBg is null)
        {
            return;
        }

        lineClone = Instantiate(line.SceneObject, baseBg);
        if (lineClone.Transform is RectTransform copy)
        {
            copy.AnchorMin = new Vector2(0f, line.AnchorMin.Y);
            copy.AnchorMax = new Vector2(1f, line.AnchorMax.Y);
            copy.AnchoredPosition = line.AnchoredPosition with { X = 0f };
            copy.SizeDelta = line.SizeDelta with { X = 0f };
            copy.LocalScale = Vector3.One;
        }
    }

    private bool HasClip => clip is { IsAlive: true, Length: > 0f };

    // The mark, its bars and the text all follow the offset, one step of the mark per 0.02 s.
    private void ShowOffset()
    {
        var shift = offset / StepSeconds * MarkStep;
        if (pLine is not null)
        {
            pLine.AnchoredPosition = pLine.AnchoredPosition with { Y = markZeroY + shift };
        }

        if (pLineB is not null)
        {
            pLineB.SizeDelta = pLineB.SizeDelta with { Y = lowerZero + shift };
        }

        if (pLineU is not null)
        {
            pLineU.SizeDelta = pLineU.SizeDelta with { Y = upperZero - shift };
        }

        if (timeUI is not null)
        {
            timeUI.Content = Shown(offset);
        }
    }

    private void FindParts()
    {
        if (found)
        {
            return;
        }

        found = true;
        source ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        clip ??= source.Clip;
        baseBg ??= Part("Bg/BasePng");
        line ??= baseBg?.SceneObject.FindChild("Line")?.Transform as RectTransform;
        pLine ??= baseBg?.SceneObject.FindChild("pLine")?.Transform as RectTransform;
        timeUI ??= Part("Bg/DelayTime")?.GetComponent<Text>();
        if (line is null || baseBg is null)
        {
            Log.Warning("校准页找不到 Bg/BasePng/Line");
            return;
        }

        baseY = line.AnchoredPosition.Y;
        stopY = line.SizeDelta.Y - baseBg.SizeDelta.Y;
        basePos = line.AnchoredPosition;

        // A missing or empty click track leaves the line standing rather than dividing by nothing.
        offsetV = HasClip ? new Vector2(0f, (baseY - stopY) / clip!.Length) : Vector2.Zero;
        markZeroY = pLine?.AnchoredPosition.Y ?? 0f;
        upperZero = pLineU?.SizeDelta.Y ?? 0f;
        lowerZero = pLineB?.SizeDelta.Y ?? 0f;
    }

    private RectTransform? Part(string name)
    {
        var found = SceneObject.Find(name);
        if (found is null)
        {
            Log.Warning($"校准页找不到 {name}");
        }

        return found?.Transform as RectTransform;
    }
}
