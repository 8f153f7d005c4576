using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform, submesh i with material i. Renderers that share a
/// mesh and a material are drawn together in one batch.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    public Mesh? Mesh;

    /// <summary>
    /// How many of the mesh's first submeshes are drawn once its middle is at least
    /// <see cref="FarFrom"/> from the camera: the later ones hold detail too small to read there.
    /// </summary>
    public int FarSubMeshes = int.MaxValue;

    /// <summary>The distance from the camera past which only <see cref="FarSubMeshes"/> submeshes are drawn.</summary>
    public float FarFrom = float.PositiveInfinity;

    /// <summary>The materials, shared with every renderer that holds the same ones (copies of a template do).</summary>
    public Material[] SharedMaterials = [];

    private bool ownMaterial;
    private int slot = -1;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>
    /// This renderer's own first material: on first use it is copied from the shared one, so a
    /// change here touches no other renderer (and this renderer no longer batches with them).
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownMaterial || SharedMaterials.Length == 0)
            {
                var copy = SharedMaterials.Length > 0 ? new Material(SharedMaterials[0]) : new Material();
                SharedMaterials = SharedMaterials.Length > 0 ? [copy, .. SharedMaterials[1..]] : [copy];
                ownMaterial = true;
            }

            return SharedMaterials[0];
        }
    }

    /// <summary>
    /// Set by whoever draws this renderer itself, in its own order (a Camera-mode canvas); the
    /// scene's camera pass then leaves it out.
    /// </summary>
    public bool DrawnSeparately { get; set; }

    /// <summary>The world box around the mesh as the transform stands now.</summary>
    public Bounds Bounds => Mesh is null
        ? new Bounds(Transform.Position, default)
        : Bounds.Transform(Mesh.Bounds, Transform.LocalToWorld);

    int ISlotted.Slot
    {
        get => slot;
        set => slot = value;
    }

    protected override void OnEnable() => Scene3D.Of(World.Current).Renderers.Add(this);

    protected override void OnDisable() => Scene3D.Of(World.Current).Renderers.Remove(this);
}

/// <summary>The one directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => Scene3D.Of(World.Current).Lights.Add(this);

    protected override void OnDisable() => Scene3D.Of(World.Current).Lights.Remove(this);
}

/// <summary>The world's ambient light and fog.</summary>
public sealed class RenderSettings
{
    public static RenderSettings Current => Scene3D.Current.Settings;

    /// <summary>Light that reaches every surface, whichever way it faces.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.45f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.55f, 0.6f, 0.7f);

    /// <summary>Linear fog: clear up to this distance from the camera ...</summary>
    public float FogStart { get; set; } = 100f;

    /// <summary>... and fully fog-coloured from this one.</summary>
    public float FogEnd { get; set; } = 400f;
}

/// <summary>
/// What a world draws in 3D: its enabled renderers (in no particular order: the render queues
/// sort them), cameras and lights, and its settings.
/// </summary>
public sealed class Scene3D
{
    internal readonly SlotList<MeshRenderer> Renderers = new();
    internal readonly SlotList<ParticleRenderer> Particles = new();
    internal readonly List<Camera> Cameras = [];
    internal readonly List<Light> Lights = [];
    internal readonly List<UI.TextMesh> Texts = [];

    public static Scene3D Current => Of(World.Current);

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<MeshRenderer> MeshRenderers => Renderers;

    /// <summary>The enabled particle renderers on active objects, which the camera passes draw after the meshes.</summary>
    public IReadOnlyList<ParticleRenderer> ParticleRenderers => Particles;

    /// <summary>The enabled world-space texts on active objects, drawn over the 3D picture.</summary>
    public IReadOnlyList<UI.TextMesh> TextMeshes => Texts;

    /// <summary>Enabled cameras in drawing order (lower depth first; equal depths in the order they were enabled).</summary>
    public IReadOnlyList<Camera> CamerasInOrder
    {
        get
        {
            // Insertion sort: stable, and free of allocations for the handful of cameras a scene has.
            for (var i = 1; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                var j = i - 1;
                while (j >= 0 && Cameras[j].Depth > c.Depth)
                {
                    Cameras[j + 1] = Cameras[j];
                    j--;
                }

                Cameras[j + 1] = c;
            }

            return Cameras;
        }
    }

    // A host that never draws never takes these, so only the newest few wait.
    private const int MostAhead = 8;

    private readonly List<Mesh> ahead = [];

    /// <summary>The first enabled light, which lights the scene; none leaves only the ambient light.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>
    /// Asks the drawing backend to put <paramref name="mesh"/> on the GPU at its next draw, before
    /// anything shows it: a long mesh made for the next scene then costs a frame of the screen
    /// before it, not the new scene's first. Main thread only.
    /// </summary>
    public void UploadAhead(Mesh mesh)
    {
        if (ahead.Count == MostAhead)
        {
            ahead.RemoveAt(0);
        }

        ahead.Add(mesh);
    }

    /// <summary>The backend's side of <see cref="UploadAhead"/>: the next mesh waiting, oldest first.</summary>
    public bool TryTakeUploadAhead([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Mesh? mesh)
    {
        if (ahead.Count == 0)
        {
            mesh = null;
            return false;
        }

        mesh = ahead[0];
        ahead.RemoveAt(0);
        return true;
    }

    internal static Scene3D Of(World world) => world.Service(static _ => new Scene3D());
}
