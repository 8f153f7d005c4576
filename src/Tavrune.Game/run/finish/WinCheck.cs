using System.Collections;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The finish line: it lays out the bonus stretch before it (the shield trigger, the glow that
/// marks the stretch, 27 rows of coins, the marker that ends the shield and five multiplier
/// boards), and the car crossing it wins the run; the result scene loads
/// <see cref="ResultDelay"/> later while the car slows to a stop and spins.
/// </summary>
/// <remarks>
/// Its children: 0 the arch, 1 to 5 the boards, then "QuadPar", the shield trigger and the
/// shield's end marker. The line's own box is on this object, which has no body, so the boards'
/// and coins' contacts never reach it.
/// </remarks>
public sealed class WinCheck : Component
{
    public const string ResultScene = "GameResult";

    /// <summary>Seconds from the crossing to the result scene.</summary>
    public const float ResultDelay = 2f;

    /// <summary>Seconds over which the car's clock slows to a stop.</summary>
    public const float StopSeconds = 0.7f;

    public const string QuadParName = "QuadPar";

    public const int Boards = 5;

    public const int CoinRows = 27;

    /// <summary>Road between two coin rows; the row nearest the line lies this far before it.</summary>
    public const float RowGap = 3f;

    /// <summary>How far before the line the glow of the bonus stretch stands.</summary>
    public const float QuadParBefore = 85f;

    /// <summary>
    /// How far before the line the shield comes on: before the glow and the farthest row, so
    /// the wide shield sweeps up the coins of every lane.
    /// </summary>
    public const float SkillBefore = 88f;

    /// <summary>
    /// How far before the line the shield ends: just past the nearest row. The car then
    /// narrows to less than a lane before it meets the boards, so it crosses one.
    /// </summary>
    public const float SkillEndBefore = 2.6f;

    /// <summary>
    /// How far before the line the boards stand: 1.8 past the shield's end, more than a frame
    /// of road even at 30 frames a second, so the wide box never reaches them.
    /// </summary>
    public const float BoardsBefore = 0.8f;

    /// <summary>Height of the coins above the road.</summary>
    public const float CoinHeight = 0.5f;

    /// <summary>The bonus coin, laid fresh (not pooled) under the line.</summary>
    public SceneObject? coin;

    /// <summary>The boards' pictures, one per multiplier, in the order of <see cref="winCoinBuff"/>.</summary>
    public Texture?[] buffbs = new Texture?[Boards];

    public float[] winCoinBuff = [1f, 1.5f, 2f, 2.5f, 5f];

    /// <summary>Which multiplier each board gets; shuffled when the line is placed.</summary>
    public int[] Idxs = [0, 1, 2, 3, 4];

    /// <summary>The lanes of the bonus coins, from the director.</summary>
    public float[] roadxs = new float[5];

    public float wt1 = 0.3f;
    public float wt5 = 0.3f;

    /// <summary>The camera follower, found on "Main Camera" when the line is enabled.</summary>
    public CameraWith? cameraWith;

    private bool won;

    /// <summary>The holder of the coins made ahead for the rows; its name is no coin's.</summary>
    public const string SpareCoinsName = "spare bonus";

    private const int MostCoinsInARow = 3;

    private readonly List<SceneObject> spareCoins = [];

    /// <summary>The director placed the line at <paramref name="len"/> with lanes <paramref name="xs"/>.</summary>
    public void InitStart(float[] xs, float len)
    {
        var spline = ConfigCenter.Instance?.levelSpline;
        if (spline is not null && SceneObject.FindChild(QuadParName) is { } quad)
        {
            var at = spline.EvaluateByDistance(len - QuadParBefore);
            quad.Transform.Position = at.Position;
            quad.Transform.Rotation = at.Rotation;
        }

        SortRandom(Idxs);
        for (var n = 1; n <= Boards && n < Transform.ChildCount; n++)
        {
            var board = Transform.GetChild(n).SceneObject;
            var k = Idxs[n - 1];
            if (board.GetComponentInChildren<MeshRenderer>() is { } picture)
            {
                // The renderer's own material: the template's is shared by every copy.
                picture.Material.MainTexture = buffbs[k];
            }

            if (board.GetComponent<CoinAddBS>() is { } multiplier)
            {
                multiplier.AddBuff = winCoinBuff[k];
            }
        }

        roadxs = xs;
        PlaceStretch(len);
        MakeSpareCoins();
        StartRoutine(CreateCoin(len));
    }

    /// <summary>Shuffles <paramref name="array"/> in place so that no element keeps its place.</summary>
    public static int[] SortRandom(int[] array) => Derange(array);

    /// <inheritdoc cref="SortRandom(int[])"/>
    public static float[] SortRandom(float[] array) => Derange(array);

    /// <summary>The first <paramref name="count"/> entries of a shuffled copy of <paramref name="array"/>.</summary>
    public static int[] GetRandomChilds(int[] array, int count) => Pick(array, count);

    /// <inheritdoc cref="GetRandomChilds(int[], int)"/>
    public static float[] GetRandomChilds(float[] array, int count) => Pick(array, count);

    /// <summary>Lays the coin rows, one every <see cref="wt5"/>, while the car still waits at the start.</summary>
    public IEnumerator CreateCoin(float len)
    {
        yield return Wait.Seconds(wt1);
        for (var i = 1; i <= CoinRows; i++)
        {
            InsCoin(i, Rng.Range(1, 4), len);
            yield return Wait.Seconds(wt5);
        }
    }

    /// <summary>Row <paramref name="i"/>: <paramref name="num"/> coins in different lanes, 3 × i before the line.</summary>
    public void InsCoin(int i, int num, float len)
    {
        var spline = ConfigCenter.Instance?.levelSpline;
        if (coin is null || spline is null)
        {
            return;
        }

        var at = spline.EvaluateByDistance(len - (RowGap * i));
        var right = at.Right;
        var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), at.Rotation);
        foreach (var x in GetRandomChilds(roadxs, num))
        {
            var copy = TakeCoin(coin);
            copy.Transform.Position = at.Position + (right * x) + (at.Up * CoinHeight);
            copy.Transform.Rotation = rotation;
            copy.SetActive(true);
        }
    }

    // The rows are laid while the car runs, up to three coins a row: copies made with the line
    // wait unwoken under an inactive holder, so laying a row copies nothing.
    private void MakeSpareCoins()
    {
        if (coin is null || spareCoins.Count > 0)
        {
            return;
        }

        var holder = new SceneObject(SpareCoinsName);
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        for (var i = 0; i < CoinRows * MostCoinsInARow; i++)
        {
            var copy = Instantiate(coin, holder.Transform);
            ParticleEffect.ReserveAll(copy);
            spareCoins.Add(copy);
        }
    }

    private SceneObject TakeCoin(SceneObject template)
    {
        if (spareCoins.Count == 0)
        {
            return Instantiate(template, Transform);
        }

        var copy = spareCoins[^1];
        spareCoins.RemoveAt(spareCoins.Count - 1);
        copy.Transform.SetParent(Transform, false);
        return copy;
    }

    protected override void OnEnable()
    {
        cameraWith = FindActiveObject(Role.MainCameraName)?.GetComponent<CameraWith>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The car's box is resized by its shield, which raises a new enter while it overlaps.
        if (won || !other.SceneObject.CompareTag(Role.PlayerName))
        {
            return;
        }

        won = true;
        RunTrace.Event(RunTrace.Finish, RunTrace.FinishLine);
        Win();
    }

    // Each element swaps with one strictly before it, so none stays where it was: no board
    // keeps the multiplier of its own place.
    private static T[] Derange<T>(T[] array)
    {
        for (var k = array.Length - 1; k > 0; k--)
        {
            var j = Rng.Range(0, k);
            (array[k], array[j]) = (array[j], array[k]);
        }

        return array;
    }

    private static T[] Pick<T>(T[] array, int count)
    {
        var copy = Derange((T[])array.Clone());
        return copy[..Math.Clamp(count, 0, copy.Length)];
    }

    // The shield's trigger, its end marker and the boards follow the road's bends, so each
    // stands on its own point of the level spline rather than at an offset from the line.
    private void PlaceStretch(float len)
    {
        var spline = ConfigCenter.Instance?.levelSpline;
        if (spline is null)
        {
            return;
        }

        if (GetComponentInChildren<WinSkillUse>() is { } skill)
        {
            var at = spline.EvaluateByDistance(len - SkillBefore);
            skill.Transform.Position = at.Position;
            skill.Transform.Rotation = at.Rotation;
        }

        if (GetComponentInChildren<smallPlayerBox>() is { } end)
        {
            var at = spline.EvaluateByDistance(len - SkillEndBefore);
            end.Transform.Position = at.Position;
            end.Transform.Rotation = at.Rotation;
        }

        var boards = spline.EvaluateByDistance(len - BoardsBefore);
        for (var n = 1; n <= Boards && n < Transform.ChildCount; n++)
        {
            var board = Transform.GetChild(n);
            board.Position = boards.Position + (boards.Right * roadxs[Math.Min(n - 1, roadxs.Length - 1)]);
            board.Rotation = boards.Rotation;
        }
    }

    private void Win()
    {
        if (cameraWith is not null)
        {
            cameraWith.isGame = false;
        }

        var sound = SoundManager.Instance;
        var clip = sound?._audioSource?.Clip;
        sound?.AudioStop();
        if (PlayerCenter.Instance is { } player)
        {
            player.gameResult = EnumDotData.win;
        }

        var registry = GameScriptNodeManager.Instance;
        if (registry?.mapCreate1 is { } ground)
        {
            ground.isMove = false;
        }

        var config = ConfigCenter.Instance;
        if (config is { IsNewPlayer: false } && MusicCenter.Instance?.musicItem is { } song)
        {
            Keys.SongWin(song.musicId).Set(true);
        }

        registry?.gameUiManager?.CloseGameUI();
        if (PlayerCenter.Instance is { } center)
        {
            // Floats, as the run's other outcome paths write them.
            var ms = (clip?.Length ?? 0f) * 1000f;
            center.dataValues = new List<object> { "level_time", ms, "music_time", ms };
        }

        if (config is not null)
        {
            config.IsNewPlayer = false;
        }

        StartRoutine(ToResult());
    }

    private IEnumerator ToResult()
    {
        if (Role.Instance is { } car)
        {
            car.SwitchOff();
            var holder = car.tran_child?.SceneObject;
            holder?.GetComponent<CarLean>()?.SwitchOff();
            holder?.GetComponent<CarFinishAnim>()?.OnFinishAnim();
            car.OnChangeMoveFactor(StopSeconds);
        }

        yield return Wait.Seconds(ResultDelay);
        Scenes.Load(ResultScene);
    }
}
