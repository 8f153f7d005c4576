using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Splines;

/// <summary>
/// A light note that slides from side to side across the road, turning at the road's edges. It
/// stands while the game is paused and while the car is dead.
/// </summary>
public class LRMoveBlock : Component
{
    public const float speedX = 3.7f;

    public static Vector3 sca = new(1.5f, 1.5f, 1.5f);

    public Transform? cubeL;
    public Transform? cubeR;
    public SceneObject? Tlight;
    public Vector3 oldPosL;
    public Vector3 oldPosR;
    public float roadNumHalfmin = 3f;
    public float roadNumHalfMax = 3f;

    /// <summary>Direction of the slide along the note's right.</summary>
    public float factor = -1f;

    /// <summary>The note's root, which slides.</summary>
    public Transform? parent;

    private NoteLook look;
    private bool restRecorded;

    private Transform Root => parent ??= Transform.Parent ?? Transform;

    /// <summary>Slide bounds from the road's centre-line sample <paramref name="ss"/>, the direction, and the look.</summary>
    public void InitStyle(BlockStyle _style, SplineSample ss, float factor)
    {
        roadNumHalfmin = ss.Position.X - (2.5f * ss.Right.X);
        roadNumHalfMax = ss.Position.X + (2.5f * ss.Right.X);
        this.factor = factor;
        look.Apply(_style, cubeL, cubeR);
    }

    public void IsPutPool()
    {
        RecordRest();
        NoteLook.ResetPiece(cubeL, oldPosL, sca);
        NoteLook.ResetPiece(cubeR, oldPosR, sca);
        Tlight?.SetActive(true);
        NoteLook.Pool(Root.SceneObject);
    }

    protected override void Start() => RecordRest();

    protected override void Update()
    {
        if (MathF.Abs(Time.timeScale) < 0.001f || !RunLinks.IsCarAlive)
        {
            return;
        }

        var root = Root;
        root.LocalPosition += root.Right * (Time.deltaTime * factor * speedX);
        var x = root.LocalPosition.X;
        if ((x > roadNumHalfMax && factor > 0f) || (x < roadNumHalfmin && factor < 0f))
        {
            factor = -factor;
        }
    }

    // The rest places are the pieces' places before any break moved them; a note recycled before
    // it ever started keeps them too.
    private void RecordRest()
    {
        if (restRecorded)
        {
            return;
        }

        restRecorded = true;
        if (cubeL is not null)
        {
            oldPosL = cubeL.LocalPosition;
        }

        if (cubeR is not null)
        {
            oldPosR = cubeR.LocalPosition;
        }
    }
}
