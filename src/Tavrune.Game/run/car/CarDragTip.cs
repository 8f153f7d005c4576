using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The hint shown while a drag machine holds the car: two rows of arrows that scroll outward,
/// telling the player to steer out, over a line of text. Both rows read one shared texture
/// offset, so they always scroll in step.
/// </summary>
public sealed class CarDragTip : Component
{
    public const string MAT_TEXTURE_KEY = "_MainTex";
    public const string ArrowLName = "arrowL";
    public const string ArrowRName = "arrowR";
    public const string TextTipName = "TextTip";
    public const float FadeSeconds = 0.2f;

    /// <summary>The arrows' material: its texture is the arrow tile both rows repeat, its offset the scroll.</summary>
    public Material? mat_tip_arraw;

    public float move_speed = 0.5f;
    public Vector2 targetV2;
    public bool isMoveOff;

    public RawImage? arrowL;
    public RawImage? arrowR;
    public Text? TextTip;

    private PageGroup? group;

    public void OpenMatOffMove()
    {
        Show(1f);
        targetV2 = Vector2.Zero;
        Apply();
        isMoveOff = true;
    }

    public void CloseMatOffMove()
    {
        Show(0f);
        isMoveOff = false;
    }

    protected override void Awake()
    {
        group = SceneObject.GetOrAddComponent<PageGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        Transform.LocalScale = Vector3.Zero;

        arrowL ??= Transform.Find(ArrowLName)?.SceneObject.GetComponent<RawImage>();
        arrowR ??= Transform.Find(ArrowRName)?.SceneObject.GetComponent<RawImage>();
        TextTip ??= Transform.Find(TextTipName)?.SceneObject.GetComponent<Text>();
        if (mat_tip_arraw?.MainTexture is { } arrows)
        {
            arrowL?.Texture = arrows;
            arrowR?.Texture = arrows;
        }

        Apply();
    }

    protected override void Update()
    {
        if (!isMoveOff)
        {
            return;
        }

        targetV2.X += move_speed * Time.deltaTime;
        Apply();
    }

    private void Show(float to)
    {
        Tween.KillTweensOf(this);
        if (group is not null)
        {
            group.FadeTo(to, FadeSeconds).LinkTo(this);
        }

        Transform.ScaleTo(to, FadeSeconds).LinkTo(this);
    }

    private void Apply()
    {
        mat_tip_arraw?.TextureOffset = targetV2;

        // The right row reads its tiles backwards, so the one offset that carries the left
        // row's arrows to the left carries its mirrored arrows to the right.
        Scroll(arrowL, 1f);
        Scroll(arrowR, -1f);
    }

    private void Scroll(RawImage? arrow, float direction)
    {
        if (arrow is null)
        {
            return;
        }

        var tiles = MathF.Abs(arrow.UVRect.Width);
        arrow.UVRect = new Rect(targetV2.X, targetV2.Y, direction * tiles, arrow.UVRect.Height);
    }
}
