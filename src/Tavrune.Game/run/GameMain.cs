using System.Collections;
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Splines;
using Tavrune.Game.Run;

/// <summary>
/// The director of a run: it resets the numbers, sets the lives, places the finish line, and
/// while the car moves puts the laid-out notes on the road, at most one per car move, once they
/// come within <see cref="ConfigCenter.DisPlayer"/> ahead of the car. Long notes get their bodies
/// row by row, jump steps an arc of coins, hammers a swing timed to a note of the same beat. The
/// song starts <see cref="delayTime"/> after the car does.
/// </summary>
public class GameMain : Component
{
    public const string LightKey = "light(Clone)";
    public const string HeavyKey = "heavy(Clone)";
    public const string LrMoveKey = "lrmoveblock(Clone)";
    public const string BangKey = "bang(Clone)";
    public const string StartHighKey = "startHigh(Clone)";
    public const string EndHighKey = "endHigh(Clone)";
    public const string DragMashionKey = "DragMashion(Clone)";
    public const string SwingKey = "Swing(Clone)";
    public const string JumpLStepKey = "JumpLStep(Clone)";
    public const string JumpRStepKey = "JumpRStep(Clone)";
    public const string JumpStepKey = "JumpStep(Clone)";
    public const string CoinKey = "coin(Clone)";

    /// <summary>The inactive holder of the road objects copied before the run.</summary>
    public const string PoolHolderName = "pool";

    /// <summary>The hammer object under a "Swing" obstacle, two levels below its root.</summary>
    public const string HammerName = "锤子";

    /// <summary>The first child of a light or lane-move note, which carries its look.</summary>
    public const string StyleChildName = "CubeR";

    /// <summary>Seconds between two rows of a long note's body.</summary>
    public const float LongRowInterval = 0.05f;

    public static GameMain? Instance;

    // The templates, set on the scene object.
    public SceneObject? lightBlock;
    public SceneObject? heavyBlock;
    public SceneObject? bang;
    public SceneObject? starthigh;
    public SceneObject? endhigh;
    public SceneObject? lrmoveblock;
    public SceneObject? dragmashion_pre;
    public SceneObject? swing_pre;
    public SceneObject? jumpLStep;
    public SceneObject? jumpRStep;
    public SceneObject? jumpStep;
    public SceneObject? coin_pre;
    public SceneObject? winChcek;

    /// <summary>Whether the set-up copies the road objects the run will need (<see cref="FillPool"/>); a scene that places a few by hand leaves it off.</summary>
    public bool fillPool;

    /// <summary>The parent of every road object, kept at the scene origin so local and world positions agree.</summary>
    public Transform? blockParent;

    /// <summary>Index of the next list entry to place; it only grows.</summary>
    public int IdxObj;

    /// <summary>Set once the set-up is done: placing is allowed.</summary>
    public bool isDataOk;

    /// <summary>The car's world z at the last move.</summary>
    public float playerz;

    /// <summary>Milliseconds between the car's start and the song's.</summary>
    public float delayTime = 1000f;

    public float roadLenght = 6f;
    public int roadnum = 5;
    public float[] roadX = new float[5];
    public float offX_Old = 1f;
    public float min_x_value_old = -2f;

    /// <summary>Sideways pull of a lane-move block back toward its lane.</summary>
    public float BlockGapX;

    /// <summary>Seconds the car needs from the placing point to an object.</summary>
    public float dis_time;

    public int clipInListIdx = -1;

    /// <summary>Long-note bodies get bombs beside them.</summary>
    public bool CreateBoomLong;

    public int jump_coin_num = 10;

    /// <summary>Coin heights along a jump, from the jump animation.</summary>
    public Curve? yCurve;

    /// <summary>Set when the director starts; the player's audio alignment, read by nothing yet.</summary>
    public float advanceTime;

    private readonly Action<object?> onZChange;

    // How many leading entries the run places: the same prefix the score keeper counts its most
    // hits over, so every target placed is one the progress bar can count.
    private int placeableCount;

    public GameMain()
    {
        onZChange = BlockPos;
    }

    private static ConfigCenter? Config => ConfigCenter.Instance;

    private static MusicCenter? Music => MusicCenter.Instance;

    private static PlayerCenter? Player => PlayerCenter.Instance;

    private static ObjectPool? Pool => ObjectPool.Instance;

    private float PlayerSpeed => Player?.playerSpeed ?? 50f;

    private float DisPlayer => Config?.DisPlayer ?? 210f;

    /// <summary>The car started: the song follows after <see cref="delayTime"/>.</summary>
    public void StartFun() => StartRoutine(PlayBgm());

    /// <summary>Spawn parameters, the finish line and the next song's media.</summary>
    public void DataInit()
    {
        BlockGapX = DisPlayer * 3.7f / PlayerSpeed % 5f;
        for (var k = 0; k < roadX.Length; k++)
        {
            roadX[k] = (roadLenght / roadnum * (k + 0.5f)) - (roadLenght / 2f);
        }

        CreateWinc();
        PreloadNextSong();
        var music = Music;
        placeableCount = NotePlacement.PlaceableCount(music?.rhythmList, music?.Zlast ?? 0f);
        isDataOk = true;
        dis_time = DisPlayer / PlayerSpeed;
        if (fillPool)
        {
            FillPool();
        }
    }

    /// <summary>
    /// Copies, before the car starts, as many of each road object as the run will have out at once.
    /// They wait, never woken, under an inactive holder: taking one from the pool wakes it just as
    /// a fresh copy would have been woken, but a copy made while driving costs a frame kilobytes.
    /// </summary>
    public void FillPool()
    {
        var list = Music?.rhythmList;
        var pool = Pool;
        if (list is null || pool is null || blockParent is null)
        {
            return;
        }

        var reach = DisPlayer + BlockCollision.MissDistance + PlayerSpeed;
        var demand = PoolDemand.Of(list, placeableCount, reach, Math.Max(1, Config?.LongLenCount ?? 4), CreateBoomLong, jump_coin_num);
        var holder = new SceneObject(PoolHolderName);
        holder.SetActive(false);
        holder.Transform.SetParent(blockParent, false);
        foreach (var (key, copies) in demand)
        {
            var template = TemplateOf(key);
            var have = pool.pool.TryGetValue(key, out var queue) ? queue.Count : 0;
            for (var i = have; template is not null && i < copies; i++)
            {
                var copy = Instantiate(template, holder.Transform);

                // A hit's sparks (a coin's sparkle) would otherwise grow each copy's particle store
                // at its first burst: these copies wake only when taken from the pool.
                ParticleEffect.ReserveAll(copy);

                pool.PutInPool(copy);
            }
        }

        FillIcons(pool, holder.Transform, demand.GetValueOrDefault(CoinKey));
    }

    /// <summary>
    /// The icons a run's coins send to the display's counter fly for half a second; a jump's coins,
    /// and the finish stretch's at a few a frame, keep a score of them out at once beside the hits'
    /// points. They are copied here, each with its flight, rather than at the pickups.
    /// </summary>
    private void FillIcons(ObjectPool pool, Transform holder, int coins)
    {
        const int IconsInFlight = 32;
        var template = coin_pre?.GetComponent<CoinGameBox>()?.poin;
        if (coins <= 0 || template is null)
        {
            return;
        }

        var have = pool.pool.TryGetValue(CoinGameBox.IconPoolName, out var queue) ? queue.Count : 0;
        for (var i = have; i < IconsInFlight; i++)
        {
            var icon = Instantiate(template, holder);
            icon.GetOrAddComponent<IconFlight>();
            pool.PutInPool(icon);
        }
    }

    private SceneObject? TemplateOf(string key) => key switch
    {
        LightKey => lightBlock,
        HeavyKey => heavyBlock,
        BangKey => bang,
        StartHighKey => starthigh,
        EndHighKey => endhigh,
        DragMashionKey => dragmashion_pre,
        SwingKey => swing_pre,
        LrMoveKey => lrmoveblock,
        JumpLStepKey => jumpLStep,
        JumpRStepKey => jumpRStep,
        JumpStepKey => jumpStep,
        CoinKey => coin_pre,
        _ => null,
    };

    /// <summary>Places the finish line at the finish distance.</summary>
    public void CreateWinc()
    {
        var spline = Config?.levelSpline;
        if (winChcek is null || spline is null)
        {
            return;
        }

        var endLen = Config!.level_end_len;
        var finish = Instantiate(winChcek, blockParent);
        var sample = spline.EvaluateByDistance(endLen);
        finish.Transform.SetLocalPositionAndRotation(sample.Position, sample.Rotation);
        RunLinks.InitFinishLine?.Invoke(finish, roadX, endLen);
    }

    /// <summary>Places at most one list entry, once it is within reach ahead of the car at <paramref name="payload"/>.</summary>
    public void BlockPos(object? payload)
    {
        playerz = payload is float z ? z : playerz;
        var list = Music?.rhythmList;
        if (!isDataOk || list is null || IdxObj >= list.Count || IdxObj >= placeableCount)
        {
            return;
        }

        var item = list[IdxObj];
        var pos = item.pos!.Value;
        if (pos.Position.Z > playerz + DisPlayer)
        {
            return;
        }

        SceneObject? placed = null;
        switch (item.pressKey)
        {
            case RhythmKind.Light:
                placed = Take(LightKey, lightBlock);
                placed?.FindChild(StyleChildName)?.GetComponent<lightBlock>()?.InitStyle(item.style);
                break;
            case RhythmKind.Heavy:
                placed = Take(HeavyKey, heavyBlock);
                placed?.GetComponent<heavyBlock>()?.InitStyle(item.style);
                break;
            case RhythmKind.Bang:
                placed = Take(BangKey, bang);
                placed?.GetComponent<boomParent>()?.Init(item.style);
                break;
            case RhythmKind.StartHigh:
                placed = Take(StartHighKey, starthigh);
                break;
            case RhythmKind.EndHigh:
                placed = Take(EndHighKey, endhigh);
                break;
            case RhythmKind.DragMashion:
                placed = Take(DragMashionKey, dragmashion_pre);
                break;
            case RhythmKind.Swing:
                placed = Take(SwingKey, swing_pre);
                if (placed is not null)
                {
                    InitSwing(placed, list, item);
                }

                break;
            case RhythmKind.Jump:
                placed = PlaceJump(item);
                break;
            case RhythmKind.LrMove:
                PlaceLaneMove(item, pos);
                break;
            case RhythmKind.StartLong:
                StartRoutine(CreateLongChild(item, BombLook(item)));
                break;
            case RhythmKind.StartLightLong:
                StartRoutine(CreateLongLightChild(item, BombLook(item)));
                break;
        }

        if (placed is not null)
        {
            placed.Transform.SetLocalPositionAndRotation(pos.Position, pos.Rotation);
            placed.SetActive(true);
        }

        IdxObj += 1;
    }

    /// <summary>Lays the body of the heavy long note that starts at <paramref name="item"/>, one row every 0.05 s.</summary>
    public IEnumerator CreateLongChild(Rhythm item, BlockStyle boomstyle) => LayBody(item, boomstyle, heavy: true);

    /// <summary>Lays the body of the light long note that starts at <paramref name="item"/>.</summary>
    public IEnumerator CreateLongLightChild(Rhythm item, BlockStyle boomstyle) => LayBody(item, boomstyle, heavy: false);

    public void SetLongBangPos(SceneObject obb, float len, int idx, float lenZ) => PlaceBodyBomb(obb, len, idx, lenZ);

    public void SetLightLongBangPos(SceneObject obb, float len, int idx, float lenZ) => PlaceBodyBomb(obb, len, idx, lenZ);

    /// <summary>The distance of the first "endLong" after list index <paramref name="Idx"/>; -1 when there is none.</summary>
    public float GetPosEnd(int Idx) => EndOf(Idx, RhythmKind.EndLong, out _);

    /// <summary>The distance of the first "endLightLong" after list index <paramref name="Idx"/>; -1 when there is none.</summary>
    public float GetPosLightEnd(int Idx) => EndOf(Idx, RhythmKind.EndLightLong, out _);

    /// <summary>Lays a jump's coins, one a frame, along the arc the car will fly.</summary>
    public IEnumerator PutCoinByJumpLengthInRoad(rotate_sensitive sensitive, float len_start, int idx)
    {
        var spline = Config?.levelSpline;
        if (spline is null)
        {
            yield break;
        }

        var jumpTime = Player?.car_jump_time ?? 0.75f;
        var side = (float)(int)sensitive;
        var laneX = roadX[Math.Clamp(idx, 0, roadX.Length - 1)];
        for (var i = 2; i < jump_coin_num; i++)
        {
            var t = i / (float)jump_coin_num;
            var sample = spline.EvaluateByDistance(len_start + (PlayerSpeed * jumpTime * i / jump_coin_num));
            var e = laneX - (t * (roadLenght / 6f) * side);
            var f = (yCurve?.Evaluate(t) ?? 0f) + 0.7f;
            var coin = Take(CoinKey, coin_pre);
            if (coin is not null)
            {
                coin.SetActive(true);
                var position = sample.Position + (Vector3.UnitY * f) + (Vector3.UnitX * e);
                var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), sample.Rotation);
                coin.Transform.SetLocalPositionAndRotation(position, rotation);
            }

            yield return null;
        }
    }

    protected override void Awake()
    {
        IdxObj = 0;
        offX_Old = 1f;
        min_x_value_old = -2f;
        Instance = this;
        ScoreManager.Instance?.InitData();
        EventCenter.AddListener(EventEnum.ZChange, onZChange);
        var music = Music;
        clipInListIdx = music?.musicItem is { } song ? music.SongIDs.IndexOf(song.musicId) : -1;
        var config = Config;
        CreateBoomLong = config is not null && clipInListIdx >= config.CreateLongBangMaxIdx && !config.IsNewPlayer;
    }

    protected override void Start()
    {
        var player = Player;
        if (player is not null)
        {
            player.InitHp(player.addHP + player.AddHPBuff);
        }

        RunLinks.InitHearts?.Invoke();
        advanceTime = 0.1f + (Config?.Alignment_offset ?? 0f);
        DataInit();
        yCurve = RunLinks.JumpCurve?.Invoke();
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(EventEnum.ZChange, onZChange);
        StopAllRoutines();

        // The coins' icon paths are kept by the coins' x on this run's road: another road's
        // coins would fly paths cut for points that are not theirs.
        GetPointPath.Instance?.paths.Clear();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // The hammer's partner is a note of the same beat near it in the list; its lane tells the
    // hammer which phase of its swing to be at when the car arrives.
    private void InitSwing(SceneObject placed, List<Rhythm> list, Rhythm item)
    {
        var b = 3;
        for (var i = Math.Max(0, IdxObj - 3); i <= IdxObj + 5 && i < list.Count; i++)
        {
            var other = list[i];
            if (other.pressKey is RhythmKind.Swing or RhythmKind.Bang || MathF.Abs(other.time - item.time) >= 0.001f)
            {
                continue;
            }

            b = other.index switch
            {
                0 => 3,
                1 => 4,
                2 => Rng.Value > 0.5f ? 5 : -1,
                3 => 0,
                4 => 1,
                _ => other.index,
            };
            break;
        }

        var hammer = FindHammer(placed);
        if (hammer is not null)
        {
            hammer.GetOrAddComponent<SwingingBallTest>().Init(dis_time, b);
        }
    }

    private static SceneObject? FindHammer(SceneObject root)
    {
        foreach (var pivot in root.Children)
        {
            var hammer = pivot.FindChild(HammerName);
            if (hammer is not null)
            {
                return hammer;
            }
        }

        return null;
    }

    private SceneObject? PlaceJump(Rhythm item)
    {
        var (key, template, side) = item.index switch
        {
            0 => (JumpLStepKey, jumpLStep, rotate_sensitive.left),
            4 => (JumpRStepKey, jumpRStep, rotate_sensitive.right),
            _ => (JumpStepKey, jumpStep, rotate_sensitive.middle),
        };
        StartRoutine(PutCoinByJumpLengthInRoad(side, item.len, item.index));
        return Take(key, template);
    }

    // The block starts mirrored across the road's centre line, pulled back toward its lane, and
    // slides so that it crosses its lane as the car arrives. The mirrored place is the placed
    // block's own: the laid-out entry keeps its lane for a replay of the same list.
    private void PlaceLaneMove(Rhythm item, SplineSample pos)
    {
        var spline = Config?.levelSpline;
        var block = Take(LrMoveKey, lrmoveblock);
        if (block is null || spline is null)
        {
            return;
        }

        var centre = spline.EvaluateByDistance(item.len);
        var c = centre.Position.X;
        var p = pos.Position.X;
        float direction;
        var start = pos.Position;
        if (p >= c)
        {
            start.X = (2f * c) - p + BlockGapX;
            direction = -1f;
        }
        else
        {
            start.X = (2f * c) - p - BlockGapX;
            direction = 1f;
        }

        block.Transform.SetLocalPositionAndRotation(start, pos.Rotation);
        block.SetActive(true);
        block.FindChild(StyleChildName)?.GetComponent<LRMoveBlock>()?.InitStyle(item.style, centre, direction);
    }

    private static BlockStyle BombLook(Rhythm item)
    {
        var config = Config;
        if (config is null)
        {
            return BlockStyle.normal_boom;
        }

        return item.style == config.blockStyles1[0] ? config.blockStyles1[1] : config.blockStyles2[1];
    }

    private IEnumerator LayBody(Rhythm item, BlockStyle boomstyle, bool heavy)
    {
        var startIdx = IdxObj;
        var end = EndOf(startIdx, heavy ? RhythmKind.EndLong : RhythmKind.EndLightLong, out var endIdx);
        var spline = Config?.levelSpline;

        // A start with no end after it lays nothing, and neither does one whose end the run never
        // places: the score keeper counts a body's targets only from an end it counts.
        if (endIdx < 0 || endIdx >= placeableCount || spline is null || item.pos is not { } start)
        {
            yield break;
        }

        var span = end - item.len;
        var perRow = Math.Max(1, Config!.LongLenCount);
        var rows = (int)span / perRow;

        // One row lies at the start: spread over rows - 1 gaps it would have none to divide by.
        var step = rows > 1 ? span / (rows - 1) : 0f;
        var lateral = min_x_value_old + (offX_Old * item.index);
        var height = heavy ? 0.5f : -0.47f;
        for (var i = 0; i < rows; i++)
        {
            var sample = spline.EvaluateByDistance(item.len + (step * i));
            var row = heavy ? Take(HeavyKey, heavyBlock) : Take(LightKey, lightBlock);
            if (row is not null)
            {
                row.SetActive(true);
                if (heavy)
                {
                    row.GetComponent<heavyBlock>()?.InitStyle(item.style);
                }
                else if (row.ChildCount > 0)
                {
                    row.GetChild(0).GetComponent<lightBlock>()?.InitStyle(item.style);
                }

                var position = sample.Position + (sample.Up * height) + (sample.Right * lateral);
                row.Transform.SetLocalPositionAndRotation(position, start.Rotation);
            }

            var bombed = heavy ? i > 3 && i < rows - 3 : i > 1 && i < rows - 2;
            if (CreateBoomLong && bombed)
            {
                var bomb = Take(BangKey, bang);
                if (bomb is not null)
                {
                    bomb.SetActive(true);
                    bomb.GetComponent<boomParent>()?.Init(boomstyle);
                    PlaceBodyBomb(bomb, item.len, item.index, step * (i + 1));
                }
            }

            yield return Wait.Seconds(LongRowInterval);
        }
    }

    private void PlaceBodyBomb(SceneObject obb, float len, int idx, float lenZ)
    {
        var spline = Config?.levelSpline;
        if (spline is null)
        {
            return;
        }

        int? lane = idx switch
        {
            0 => 3,
            1 => 4,
            2 => Rng.Value < 0.5f ? 0 : 4,
            3 => 0,
            4 => 1,
            _ => null,
        };
        var offset = lane is int n ? -2f + n : 0f;
        var sample = spline.EvaluateByDistance(len + lenZ);
        obb.Transform.SetLocalPositionAndRotation(sample.Position + (sample.Right * offset) + sample.Up, sample.Rotation);
    }

    private float EndOf(int idx, string endKind, out int endIdx)
    {
        var list = Music?.rhythmList;
        if (list is not null)
        {
            for (var i = idx + 1; i < list.Count; i++)
            {
                if (list[i].pressKey == endKind)
                {
                    endIdx = i;
                    return list[i].len;
                }
            }
        }

        endIdx = -1;
        return -1f;
    }

    // From the pool when one waits there, else a new copy under the road's parent.
    private SceneObject? Take(string key, SceneObject? template)
    {
        var pooled = Pool?.GetInPool(key);
        if (pooled is not null)
        {
            if (blockParent is not null && pooled.Parent != blockParent.SceneObject)
            {
                pooled.Transform.SetParent(blockParent, false);
            }

            return pooled;
        }

        return template is null ? null : Instantiate(template, blockParent);
    }

    private IEnumerator PlayBgm()
    {
        yield return Wait.Seconds(delayTime / 1000f);
        SoundManager.Instance?.AudioPlay(Music?.nowclip, false);
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DoEventMultiple("level", ["level_status", "开始", "level_name", Music?.musicItem?.musicName ?? string.Empty]);
        }
    }

    private void PreloadNextSong()
    {
        var music = Music;
        if (music is null || ReferenceEquals(music.OldItem, music.musicItem) || music.SongIDs.Count == 0)
        {
            return;
        }

        var next = music.GetMusic();
        music.nextItem = next;
        if (music.SongLoader is { } songs && !songs.HasClip(next.musicId) && music._clipInfos.TryGetValue(next.musicId, out var clipInfo))
        {
            _ = songs.LoadClipAsync(clipInfo);
        }

        if (music.CoverLoader is { } covers && !covers.HasTextures(next.musicId) && music._covers.TryGetValue(next.musicId, out var coverInfo))
        {
            _ = covers.LoadTextureAsync(coverInfo, null);
        }
    }
}
