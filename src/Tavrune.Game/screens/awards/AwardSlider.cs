using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The gift track: a row of steps ending in the gift box, with the steps reached drawn over it
/// in <see cref="parentAlready"/>. Both rows are laid out left to right by sibling order.
/// </summary>
public class AwardSlider : Component
{
    public const float StepTime = 0.2f;

    public float wid;
    public float areaWid;
    public float pointWid = 57f;
    public float awardWid = 99f;
    public float awardHeight = 105f;
    public Sprite? lineYes;
    public Sprite? awardYes;
    public Sprite? awardLast;

    /// <summary>The template of a point (copied, never shown itself).</summary>
    public AwardSliderImg? pointTemplate;

    /// <summary>The template of a segment (copied, never shown itself).</summary>
    public AwardSliderLine? lineTemplate;

    /// <summary>Where the background row's points and segments go; this object when none is set.</summary>
    public RectTransform? background;

    /// <summary>The layer that shows the steps reached, over the background row.</summary>
    public RectTransform? parentAlready;

    /// <summary>The width of a segment on the track drawn last.</summary>
    public float SegmentWidth { get; private set; }

    /// <summary>
    /// Draws a track of <paramref name="max"/> steps with <paramref name="already"/> reached and,
    /// unless the last run was lost, advances it a step; the last step runs
    /// <paramref name="OpenUnlockPanel"/>. The outcome is read from the player's state, not from
    /// <paramref name="iswin"/>.
    /// </summary>
    public void Init(int already, int max, bool iswin, Action? OpenUnlockPanel)
    {
        // A count at or past the end would never reach the last step again: the track would
        // stay full and the gift out of reach.
        if (max >= 1 && already >= max)
        {
            already = max - 1;
        }

        var row = background ?? (RectTransform)Transform;
        Clear(row);
        Clear(parentAlready);

        // One step has no segment between points, so no width to share out.
        SegmentWidth = max > 1 ? (areaWid - (pointWid * max) - awardWid) / (max - 1) : 0f;
        var w = SegmentWidth;
        for (var i = 0; i < max; i++)
        {
            var last = i == max - 1;
            var point = AddPoint(row, last ? awardLast : awardYes, last);
            point.Transform.LocalScale = Vector3.One;
            if (!last)
            {
                AddLine(row, null, w, 1f);
            }
        }

        if (parentAlready is null)
        {
            return;
        }

        for (var i = 0; i < already; i++)
        {
            if (i > 0)
            {
                AddLine(parentAlready, lineYes, w, 1f);
            }

            var point = AddPoint(parentAlready, awardYes, false);
            point.child?.SceneObject.SetActive(true);
        }

        if (PlayerCenter.Instance?.gameResult == EnumDotData.lose)
        {
            return;
        }

        if (already == 0)
        {
            var point = AddPoint(parentAlready, awardYes, false);
            Hide(point, true);
            if (max == 1)
            {
                point.Anim(OpenUnlockPanel);
                Keys.AlreadyAward.Set(0);
            }
            else
            {
                point.Anim(null);
                Keys.AlreadyAward.Set(1);
            }

            return;
        }

        var line = AddLine(parentAlready, lineYes, w, 0f);
        if (max != already + 1)
        {
            var point = AddPoint(parentAlready, awardYes, false);
            Hide(point, true);
            line.Anim(() => point.Anim(null));
            Keys.AlreadyAward.Set(already + 1);
        }
        else
        {
            var point = AddPoint(parentAlready, awardLast, true);
            Hide(point, false);
            line.Anim(() => point.Animlast(OpenUnlockPanel));
            Keys.AlreadyAward.Set(0);
        }
    }

    protected override void Awake()
    {
        wid = (Screen.width * 1920f / Screen.height) - 420f;
        areaWid = wid - 50f;
        ((RectTransform)Transform).SetSizeWithCurrentAnchors(0, wid);
        parentAlready?.SetSizeWithCurrentAnchors(0, wid);
    }

    // Starts a new step unseen: its mark (and, but for the gift box, the point) at scale 0.
    private static void Hide(AwardSliderImg point, bool whole)
    {
        if (whole)
        {
            point.Transform.LocalScale = Vector3.Zero;
        }

        if (point.child is not null)
        {
            point.child.LocalScale = Vector3.Zero;
        }
    }

    private AwardSliderImg AddPoint(RectTransform parent, Sprite? sprite, bool last)
    {
        var point = Instantiate(pointTemplate!, parent);
        point.SceneObject.SetActive(true);
        if (point.img is not null)
        {
            point.img.Sprite = sprite;
        }

        var rect = (RectTransform)point.Transform;
        rect.SizeDelta = last ? new Vector2(awardWid, awardHeight) : new Vector2(pointWid, pointWid);
        return point;
    }

    private AwardSliderLine AddLine(RectTransform parent, Sprite? sprite, float width, float fill)
    {
        var line = Instantiate(lineTemplate!, parent);
        line.SceneObject.SetActive(true);
        if (line.img is not null)
        {
            if (sprite is not null)
            {
                line.img.Sprite = sprite;
            }

            line.img.FillAmount = fill;
        }

        var rect = (RectTransform)line.Transform;
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        return line;
    }

    private void Clear(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child == parentAlready?.SceneObject || child == pointTemplate?.SceneObject || child == lineTemplate?.SceneObject)
            {
                continue;
            }

            // Out of the row at once: the layout must not count what dies at the end of the frame.
            child.SetActive(false);
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
    }
}

/// <summary>One point of the gift track.</summary>
public class AwardSliderImg : Component
{
    public Image? img;

    /// <summary>The inner mark of a step reached.</summary>
    public RectTransform? child;

    public void Anim(Action? success)
    {
        var grow = new Sequence().LinkTo(this);
        grow.Append(Transform.ScaleTo(1f, AwardSlider.StepTime));
        grow.AppendCallback(() =>
        {
            if (child is null)
            {
                success?.Invoke();
                return;
            }

            child.SceneObject.SetActive(true);
            child.ScaleTo(1f, AwardSlider.StepTime).LinkTo(this).OnComplete(() => success?.Invoke());
        });
    }

    public void Animlast(Action? success) =>
        Transform.ScaleTo(1.4f, 0.4f).Eased(Ease.InOutBack).LinkTo(this).OnComplete(() => success?.Invoke());
}

/// <summary>One segment of the gift track between two points.</summary>
public class AwardSliderLine : Component
{
    public Image? img;

    public void Anim(Action? success)
    {
        if (img is null)
        {
            success?.Invoke();
            return;
        }

        img.FillTo(1f, AwardSlider.StepTime).LinkTo(this).OnComplete(() => success?.Invoke());
    }
}
