using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// A chain of ground tiles that leapfrogs along with the car: once a second, the tile at the back
/// of the chain, if the car is more than 10 past its end, moves to the front, keeping its x and y.
/// <see cref="MapCreate"/> and <see cref="MapMove"/> are the two chains of the run.
/// </summary>
public abstract class MapLeapfrog : Component
{
    /// <summary>A tile moves once its end is this far behind the car.</summary>
    public const float Behind = 10f;

    public SceneObject? player;

    /// <summary>Where each tile's "CreatePoint" (its end, where the next tile begins) stood when last placed.</summary>
    public Vector3[] creatPoints = [];

    public List<ChekPlayer> chekPlayers = [];

    /// <summary>The tile at the back of the chain, the next to move.</summary>
    public int nowIndex;

    /// <summary>Cleared by the finish line: the tiles stay where they are from then on.</summary>
    public bool isMove = true;

    public float checktime = 1f;

    private SceneryCheck check;

    /// <summary>How many of the object's children make the chain.</summary>
    protected abstract int TileCount { get; }

    protected override void Awake()
    {
        player = FindActiveObject("Player");
        var count = Math.Min(TileCount, SceneObject.ChildCount);
        creatPoints = new Vector3[count];
        chekPlayers.Clear();
        for (var i = 0; i < count; i++)
        {
            var tile = SceneObject.GetChild(i);
            var chek = tile.GetComponent<ChekPlayer>() ?? tile.AddComponent<ChekPlayer>();
            chek.createPoint = tile.Transform.Find("CreatePoint");
            chekPlayers.Add(chek);
            creatPoints[i] = chek.createPoint?.Position ?? tile.Transform.Position;
        }
    }

    protected override void Update()
    {
        if (check.Due(checktime))
        {
            CheckMove();
        }
    }

    /// <summary>One check: moves the back tile to the front when the car has left it behind.</summary>
    public void CheckMove()
    {
        var count = chekPlayers.Count;
        if (!isMove || count == 0 || player is not { IsAlive: true })
        {
            return;
        }

        var target = creatPoints[(nowIndex + count - 1) % count];
        var tile = chekPlayers[nowIndex];
        if (tile.UpDate(player.Transform, target))
        {
            creatPoints[nowIndex] = tile.createPoint?.Position ?? tile.Transform.Position;
            nowIndex = (nowIndex + 1) % count;
        }
    }
}

/// <summary>The chain of six tiles under the city.</summary>
public class MapCreate : MapLeapfrog
{
    public static int mapNum = 6;

    protected override int TileCount => mapNum;
}

/// <summary>The chain of five tiles beyond the city.</summary>
public class MapMove : MapLeapfrog
{
    public static int mapNum = 5;

    protected override int TileCount => mapNum;
}

/// <summary>One tile of a leapfrog chain.</summary>
public class ChekPlayer : Component
{
    /// <summary>The tile's child "CreatePoint": its end, where the next tile begins.</summary>
    public Transform? createPoint;

    /// <summary>
    /// Moves the tile to <paramref name="pos"/>'s z, keeping its x and y, when its end is more than
    /// 10 behind <paramref name="player"/>; says whether it moved.
    /// </summary>
    public bool UpDate(Transform player, Vector3 pos)
    {
        var end = createPoint?.Position.Z ?? Transform.Position.Z;
        if (end >= player.Position.Z - MapLeapfrog.Behind)
        {
            return false;
        }

        var at = Transform.Position;
        Transform.Position = new Vector3(at.X, at.Y, pos.Z);
        return true;
    }
}
