using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

/// <summary>The look of a light note and its reset: one block of two pieces, on the note's first child "CubeR".</summary>
public class lightBlock : Component
{
    public static Vector3 sca = new(1.5f, 1.5f, 1.5f);

    public Transform? cubeL;
    public Transform? cubeR;

    /// <summary>Optional glow, shown again on reset.</summary>
    public SceneObject? Tlight;

    /// <summary>The rest position of both pieces.</summary>
    public Vector3 oldPosL = new(0f, 0.3f, 0f);

    private NoteLook look;

    public void InitStyle(BlockStyle style) => look.Apply(style, cubeL, cubeR);

    /// <summary>Puts the pieces back together and the note into the pool.</summary>
    public void IsPutPool()
    {
        NoteLook.ResetPiece(cubeL, oldPosL, sca);
        NoteLook.ResetPiece(cubeR, oldPosL, sca);
        Tlight?.SetActive(true);
        NoteLook.Pool(Transform.Parent?.SceneObject ?? SceneObject);
    }
}

/// <summary>The note looks' shared rules: a material per look on every renderer of the pieces, and how pieces are reset.</summary>
public struct NoteLook
{
    private MeshRenderer[]? renderers;

    /// <summary>Gives every renderer of the pieces the registry's material of <paramref name="style"/>; other looks change nothing.</summary>
    public void Apply(BlockStyle style, Transform? a, Transform? b, Transform? c = null, Transform? d = null)
    {
        var material = GameScriptNodeManager.Instance?.StyleMaterial(style);
        if (material is null)
        {
            return;
        }

        if (renderers is null)
        {
            var found = new List<MeshRenderer>();
            Collect(found, a);
            Collect(found, b);
            Collect(found, c);
            Collect(found, d);
            renderers = [.. found];
        }

        foreach (var renderer in renderers)
        {
            renderer.SharedMaterial = material;
        }
    }

    private static void Collect(List<MeshRenderer> found, Transform? piece)
    {
        if (piece is not null)
        {
            found.AddRange(piece.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
    }

    public static void ResetPiece(Transform? piece, Vector3 position, Vector3 scale)
    {
        if (piece is null)
        {
            return;
        }

        piece.LocalScale = scale;
        piece.SetLocalPositionAndRotation(position, Quaternion.Identity);
    }

    public static void Pool(SceneObject root)
    {
        var pool = ObjectPool.Instance;
        if (pool is not null)
        {
            pool.PutInPool(root);
        }
        else
        {
            root.SetActive(false);
        }
    }
}
