using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>The car "Player" with what it steers by and what it sets off.</summary>
public sealed record GamePlayerParts(Role Role, PointerHandleEvent DragSurface, ParticleEffect RoadParticles);

/// <summary>
/// The car "Player" (its model holder, "jianwu" and "WindParticle" come with its template), its
/// jump animation, the full-screen drag surface it steers by, the drag-machine hint and the
/// road sparks that a shaking hit sets off under it.
/// </summary>
public static class GamePlayer
{
    public const string TouchCanvasName = "TouchCanvas";
    public const string DragSurfaceName = "event_handle";

    public static readonly Color Sparks = Color.FromBytes(150, 220, 255, 200);

    public static GamePlayerParts Build(GameCamera camera)
    {
        // Before the car: its model holder registers with the jump animation when it starts.
        new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>();

        // Below every page, so a page that takes touches covers it.
        var canvas = UIBuilder.Canvas(TouchCanvasName, 0).Rect;
        canvas.SceneObject.AddComponent<QeGraphicRaycaster>();
        var surface = UIBuilder.Panel(DragSurfaceName, canvas).Stretch();
        surface.SceneObject.AddComponent<UIRayCast>();
        var dragSurface = surface.SceneObject.AddComponent<PointerHandleEvent>();

        var dragTip = DragTipTemplate.Build(canvas, new Vector2(0f, -560f));

        var role = PlayerTemplate.Create();
        role.mainCamera = camera.Camera.Transform;
        role.event_handle = dragSurface;
        role.carDragTip = dragTip;
        role.SwitchOn();
        camera.Follow.player = role.SceneObject;

        var sparks = new SceneObject("roadlizi", role.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.2f, 1f);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.EmissionRate = 0f;
        effect.BurstCount = 24;
        effect.Duration = 0.3f;
        effect.MaxParticles = 100;
        effect.Lifetime = 0.5f;
        effect.StartSpeed = 4f;
        effect.StartSize = 0.15f;
        effect.SpreadAngle = 70f;
        effect.StartColor = Sparks;
        sparks.AddComponent<ParticleRenderer>();
        return new GamePlayerParts(role, dragSurface, effect);
    }
}
