using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>The gift track: a row of steps ending in the gift box, with the steps reached drawn over it.</summary>
public class AwardSlider : Component
{
    public float wid;
    public float areaWid;
    public float pointWid = 57f;
    public float awardWid = 99f;
    public float awardHeight = 105f;
    public Sprite? lineYes;
    public Sprite? awardYes;
    public Sprite? awardLast;
    public AwardSliderImg? pointTemplate;
    public AwardSliderLine? lineTemplate;
    public RectTransform? parentAlready;

    /// <summary>
    /// Draws a track of <paramref name="max"/> steps with <paramref name="already"/> reached and,
    /// after a won run, advances it a step; the last step runs <paramref name="OpenUnlockPanel"/>.
    /// </summary>
    public void Init(int already, int max, bool iswin, Action? OpenUnlockPanel)
    {
    }
}

/// <summary>One point of the gift track.</summary>
public class AwardSliderImg : Component
{
    public Image? img;
    public RectTransform? child;

    public void Anim(Action? success)
    {
    }

    public void Animlast(Action? success)
    {
    }
}

/// <summary>One segment of the gift track between two points.</summary>
public class AwardSliderLine : Component
{
    public Image? img;

    public void Anim(Action? success)
    {
    }
}
