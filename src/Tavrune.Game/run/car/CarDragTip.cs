using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>The hint shown while a drag machine holds the car: arrows that scroll, telling the player to steer out.</summary>
public sealed class CarDragTip : Component
{
    public const string MAT_TEXTURE_KEY = "_MainTex";
    public const float FadeSeconds = 0.2f;

    public Material? mat_tip_arraw;
    public float move_speed = 0.5f;
    public Vector2 targetV2;
    public bool isMoveOff;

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
        if (mat_tip_arraw is not null)
        {
            mat_tip_arraw.TextureOffset = targetV2;
        }
    }
}
