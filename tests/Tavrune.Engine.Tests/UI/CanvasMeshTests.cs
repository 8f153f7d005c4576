/*
 * Tests which mesh renderers the UI system takes over from the scene. Each test builds a small
 * hierarchy, steps the host once so the canvases are processed, then reads
 * `UISystem.Current.Meshes` and each renderer's `DrawnSeparately` flag.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class CanvasMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Mesh_renderers_under_a_camera_canvas_are_drawn_in_the_canvas_order_and_not_by_the_scene()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        var canvas = SceneObject.CreateUI("Canvas");
        var c = canvas.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.Camera;
        c.WorldCamera = camera;
        // Sibling order matters here: the car sits between two images, so its place in the drawing
        // order can be checked.
        SceneObject.CreateUI("Back", canvas.Transform).AddComponent<Image>();
        var car = new SceneObject("Car", canvas.Transform).AddComponent<MeshRenderer>();
        car.Mesh = MeshFactory.UnitCube;
        SceneObject.CreateUI("Front", canvas.Transform).AddComponent<Image>();
        // Outside the canvas, as a control: it must stay with the scene.
        var loose = new SceneObject("Loose").AddComponent<MeshRenderer>();

        host.Step();

        var mesh = Assert.Single(UISystem.Current.Meshes);
        Assert.Same(car, mesh.Renderer);
        Assert.Same(camera, mesh.Camera);
        // One item, the back image, precedes the mesh, so the mesh goes before item 1, the front
        // image.
        Assert.Equal(1, mesh.BeforeItem);
        Assert.True(car.DrawnSeparately);
        Assert.False(loose.DrawnSeparately);
    }

    [Fact]
    public void An_overlay_canvas_leaves_its_mesh_renderers_to_the_scene()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        // Keeps the default render mode and has no camera, so the mesh below is not collected.
        canvas.AddComponent<Canvas>();
        var car = new SceneObject("Car", canvas.Transform).AddComponent<MeshRenderer>();

        host.Step();

        Assert.Empty(UISystem.Current.Meshes);
        Assert.False(car.DrawnSeparately);
    }
}
