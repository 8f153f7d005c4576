using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;

/// <summary>
/// The game scene's registry: the scene objects the run's code reaches, set by the scene and
/// never assigned by the code. This part holds what the notes read.
/// </summary>
public partial class GameScriptNodeManager : Component
{
    /// <summary>The registry of the current game scene; none outside a run.</summary>
    public static GameScriptNodeManager? Instance;

    /// <summary>The materials of the note looks blue_Block, yellow_Block and purple_Block.</summary>
    public Material? blue;
    public Material? yellow;
    public Material? purple;

    /// <summary>Road particles played on every shaking hit.</summary>
    public ParticleEffect? roadlizi;

    /// <summary>The heads-up display's skill icon, where flying points land.</summary>
    public RectTransform? skill;

    /// <summary>The heads-up display's root, which flying points are parented to.</summary>
    public Transform? UIRoot;

    /// <summary>The camera of the heads-up display.</summary>
    public Camera? UICAMERA;

    static GameScriptNodeManager()
    {
        Application.WorldStarted += () => Instance = null;
    }

    /// <summary>The material of a note look; none for the bomb looks.</summary>
    public Material? StyleMaterial(BlockStyle style) => style switch
    {
        BlockStyle.blue_Block => blue,
        BlockStyle.yellow_Block => yellow,
        BlockStyle.purple_Block => purple,
        _ => null,
    };

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
