using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The flat character in its view at the right: a round head, a body and two arms. Its clip
/// "win" jumps with both arms up; "fail" slumps with the head hung and the arms down.
/// </summary>
public static class ResultCharacter
{
    public const float WinSeconds = 1.1f;
    public const float FailSeconds = 1.6f;

    private static readonly Color Skin = Color.FromBytes(255, 210, 170);
    private static readonly Color Shirt = Color.FromBytes(86, 204, 242);
    private static readonly Color Face = Color.FromBytes(40, 36, 70);

    public static void Build(GameResultScene screen, RectTransform root)
    {
        var view = GameResultSceneBuilder.Anchored(UIBuilder.Panel("roleshow", root), new Vector2(0.4f, 0.42f), new Vector2(0.5f, 0f));
        view.At(new Vector2(screen.rolewai, screen.roleneiY), new Vector2(220f, 380f));
        screen.roleshow = view;

        var figure = UIBuilder.Panel("role", view);
        figure.At(new Vector2(0f, 0f), new Vector2(220f, 380f));
        figure.Pivot = new Vector2(0.5f, 0f);
        figure.AnchorMin = figure.AnchorMax = new Vector2(0.5f, 0f);

        Part("body", figure, Shirt, new Vector2(0f, 125f), new Vector2(120f, 170f), null);
        var head = Part("tou", figure, Skin, new Vector2(0f, 280f), new Vector2(130f, 130f), HudSprites.Disc);
        Part("eyeL", head, Face, new Vector2(-24f, 10f), new Vector2(18f, 18f), HudSprites.Disc);
        Part("eyeR", head, Face, new Vector2(24f, 10f), new Vector2(18f, 18f), HudSprites.Disc);
        var mouth = Part("mouth", head, Face, new Vector2(0f, -28f), new Vector2(44f, 12f), HudSprites.Pill);
        var armL = Arm("armL", figure, new Vector2(-72f, 170f));
        var armR = Arm("armR", figure, new Vector2(72f, 170f));

        var animator = figure.SceneObject.AddComponent<Animator>();
        animator.AddClip(ResultRoleAnim.WinTrigger, Replayed(() => new Sequence()
            .Append(figure.AnchorYTo(70f, WinSeconds * 0.3f).Eased(Ease.OutQuad))
            .Join(armL.LocalRotateTo(new Vector3(0f, 0f, -150f), WinSeconds * 0.3f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, 150f), WinSeconds * 0.3f))
            .Join(mouth.ScaleTo(new Vector3(1.2f, 2.2f, 1f), WinSeconds * 0.3f))
            .Append(figure.AnchorYTo(0f, WinSeconds * 0.3f).Eased(Ease.InQuad))
            .Append(armL.LocalRotateTo(new Vector3(0f, 0f, -20f), WinSeconds * 0.4f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, 20f), WinSeconds * 0.4f))
            .Join(mouth.ScaleTo(Vector3.One, WinSeconds * 0.4f))
            .LinkTo(figure)));
        animator.AddClip(ResultRoleAnim.FailTrigger, Replayed(() => new Sequence()
            .Append(head.LocalRotateTo(new Vector3(0f, 0f, 18f), FailSeconds * 0.3f))
            .Join(head.AnchorYTo(255f, FailSeconds * 0.3f))
            .Join(armL.LocalRotateTo(new Vector3(0f, 0f, -4f), FailSeconds * 0.3f))
            .Join(armR.LocalRotateTo(new Vector3(0f, 0f, 4f), FailSeconds * 0.3f))
            .Join(mouth.ScaleTo(new Vector3(0.7f, 1f, 1f), FailSeconds * 0.3f))
            .AppendInterval(FailSeconds * 0.4f)
            .Append(head.LocalRotateTo(Vector3.Zero, FailSeconds * 0.3f))
            .Join(head.AnchorYTo(280f, FailSeconds * 0.3f))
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

    private static RectTransform Arm(string name, RectTransform figure, Vector2 shoulder)
    {
        var arm = Part(name, figure, Skin, shoulder, new Vector2(34f, 120f), HudSprites.Pill);
        arm.Pivot = new Vector2(0.5f, 1f);
        arm.LocalEulerAngles = new Vector3(0f, 0f, shoulder.X < 0f ? -20f : 20f);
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
