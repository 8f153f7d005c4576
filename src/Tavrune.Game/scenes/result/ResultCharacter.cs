using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The flat character in its view at the right: a round head, a body and two arms. After a win it
/// stands smiling with its arms up, and its clip "win" jumps with them raised higher; after a loss
/// it stands with the head hung, the arms down, a frown and a tear, and its clip "fail" slumps
/// further. Each clip ends in the pose it began from.
/// </summary>
public static class ResultCharacter
{
    public const float WinSeconds = 1.1f;
    public const float FailSeconds = 1.6f;

    /// <summary>How far the arms stand from hanging straight down, in degrees, between the clips.</summary>
    public const float CheeringArms = 140f;

    public const float MourningArms = 4f;

    /// <summary>The hung head's tilt, in degrees, and its height in the figure.</summary>
    public const float HungHeadTilt = 14f;

    public const float HungHeadY = 262f;

    private const float HeadY = 280f;

    // Each half of the mouth leans this far: ends up for a smile, down for a frown.
    private const float MouthLean = 22f;

    private static readonly Color Skin = Color.FromBytes(255, 210, 170);
    private static readonly Color Shirt = Color.FromBytes(86, 204, 242);
    private static readonly Color Face = Color.FromBytes(40, 36, 70);
    private static readonly Color Tear = Color.FromBytes(110, 190, 255);

    public static void Build(GameResultScene screen, RectTransform root)
    {
        var mourning = PlayerCenter.Instance?.gameResult == EnumDotData.lose;
        var view = GameResultSceneBuilder.Anchored(UIBuilder.Panel("roleshow", root), new Vector2(0.4f, 0.42f), new Vector2(0.5f, 0f));
        view.At(new Vector2(screen.rolewai, screen.roleneiY), new Vector2(220f, 380f));
        screen.roleshow = view;

        var figure = UIBuilder.Panel("role", view);
        figure.At(new Vector2(0f, 0f), new Vector2(220f, 380f));
        figure.Pivot = new Vector2(0.5f, 0f);
        figure.AnchorMin = figure.AnchorMax = new Vector2(0.5f, 0f);

        Part("body", figure, Shirt, new Vector2(0f, 125f), new Vector2(120f, 170f), null);
        var head = Part("tou", figure, Skin, new Vector2(0f, mourning ? HungHeadY : HeadY), new Vector2(130f, 130f), HudSprites.Disc);
        head.LocalEulerAngles = new Vector3(0f, 0f, mourning ? HungHeadTilt : 0f);
        Part("eyeL", head, Face, new Vector2(-24f, 10f), new Vector2(18f, 18f), HudSprites.Disc);
        Part("eyeR", head, Face, new Vector2(24f, 10f), new Vector2(18f, 18f), HudSprites.Disc);
        var mouth = UIBuilder.Panel("mouth", head);
        mouth.At(new Vector2(0f, -30f), new Vector2(52f, 20f));
        var lean = mourning ? -MouthLean : MouthLean;
        Part("mouthL", mouth, Face, new Vector2(-12f, 0f), new Vector2(30f, 10f), HudSprites.Pill).LocalEulerAngles = new Vector3(0f, 0f, -lean);
        Part("mouthR", mouth, Face, new Vector2(12f, 0f), new Vector2(30f, 10f), HudSprites.Pill).LocalEulerAngles = new Vector3(0f, 0f, lean);
        if (mourning)
        {
            Part("tear", head, Tear, new Vector2(-30f, -14f), new Vector2(14f, 22f), HudSprites.Disc);
        }

        var rest = mourning ? MourningArms : CheeringArms;
        var armL = Arm("armL", figure, new Vector2(-72f, 170f), rest);
        var armR = Arm("armR", figure, new Vector2(72f, 170f), rest);

        var animator = figure.SceneObject.AddComponent<Animator>();
        animator.AddClip(ResultRoleAnim.WinTrigger, Replayed(() => new Sequence()
            .Append(figure.AnchorYTo(70f, WinSeconds * 0.3f).Eased(Ease.OutQuad))
            .Join(armL.LocalRotateTo(new Vector3(0f, 0f, -170f), WinSeconds * 0.3f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, 170f), WinSeconds * 0.3f))
            .Join(mouth.ScaleTo(new Vector3(1.2f, 1.8f, 1f), WinSeconds * 0.3f))
            .Append(figure.AnchorYTo(0f, WinSeconds * 0.3f).Eased(Ease.InQuad))
            .Append(armL.LocalRotateTo(new Vector3(0f, 0f, -rest), WinSeconds * 0.4f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, rest), WinSeconds * 0.4f))
            .Join(mouth.ScaleTo(Vector3.One, WinSeconds * 0.4f))
            .LinkTo(figure)));
        var headTilt = head.LocalEulerAngles;
        var headY = head.AnchoredPosition.Y;
        animator.AddClip(ResultRoleAnim.FailTrigger, Replayed(() => new Sequence()
            .Append(head.LocalRotateTo(new Vector3(0f, 0f, 26f), FailSeconds * 0.3f))
            .Join(head.AnchorYTo(245f, FailSeconds * 0.3f))
            .Join(armL.LocalRotateTo(new Vector3(0f, 0f, 0f), FailSeconds * 0.3f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, 0f), FailSeconds * 0.3f))
            .Join(mouth.ScaleTo(new Vector3(0.7f, 1f, 1f), FailSeconds * 0.3f))
            .AppendInterval(FailSeconds * 0.4f)
            .Append(head.LocalRotateTo(headTilt, FailSeconds * 0.3f))
            .Join(head.AnchorYTo(headY, FailSeconds * 0.3f))
            .Join(armL.LocalRotateTo(new Vector3(0f, 0f, -rest), FailSeconds * 0.3f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, rest), FailSeconds * 0.3f))
            .Join(mouth.ScaleTo(Vector3.One, FailSeconds * 0.3f))
            .LinkTo(figure)));
        var role = figure.SceneObject.AddComponent<ResultRoleAnim>();
        role.tou = head.SceneObject;
    }

    // The character cheers or mourns every few seconds for as long as the screen shows: each clip
    // is made once and played again from its start (every clip ends where it began), so the
    // loop leaves nothing for the collector. A clip stopped half way is made afresh.
    private static Func<Animator, Tween> Replayed(Func<Sequence> make)
    {
        Sequence? made = null;
        return _ =>
        {
            if (made is { IsActive: true })
            {
                made.Restart();
                return made;
            }

            made = make().KeepWhenDone();
            return made;
        };
    }

    private static RectTransform Arm(string name, RectTransform figure, Vector2 shoulder, float rest)
    {
        var arm = Part(name, figure, Skin, shoulder, new Vector2(34f, 120f), HudSprites.Pill);
        arm.Pivot = new Vector2(0.5f, 1f);
        arm.LocalEulerAngles = new Vector3(0f, 0f, shoulder.X < 0f ? -rest : rest);
        return arm;
    }

    private static RectTransform Part(string name, RectTransform parent, Color colour, Vector2 at, Vector2 size, Tavrune.Engine.Rendering.Sprite? sprite)
    {
        var part = UIBuilder.Image(name, parent, colour);
        part.Component.Sprite = sprite;
        part.Component.RaycastTarget = false;
        return part.At(at, size).Rect;
    }
}
