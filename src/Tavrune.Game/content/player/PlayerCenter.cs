using Corvane.Excel2Json.Export;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The player between scenes: the equipped car and its extra lives, the lives, speed and
/// bonuses of the run, the outcome of the last run, and the count of songs started.
/// </summary>
public sealed class PlayerCenter : MonoSingleton<PlayerCenter>
{
    /// <summary>Column of the `Cars` table the car index names.</summary>
    private const string CarsIndexColumn = "index";

    public string level_idexpend_key = Keys.ExpendSuffix;
    public string level_allexpend_key = Keys.ExpendCountKey;

    /// <summary>Lives left in the current run.</summary>
    public int hp;

    /// <summary>Base lives of a run; a free revive adds it again.</summary>
    public int addHP = 1;

    /// <summary>Score and coin bonus, percent.</summary>
    public float addScore = 100f;
    public float addCoin = 100f;

    /// <summary>Speed along the level spline, distance units per second of game clock.</summary>
    public float playerSpeed = 50f;

    /// <summary>Length of a jump, seconds.</summary>
    public float car_jump_time = 0.75f;

    public int carIndex;

    /// <summary>The car previewed in the shop; -1 when none.</summary>
    public int chooseCarIdx = -1;

    public int addHPBuff;
    public int chooseAddHPBuff;

    /// <summary>The outcome of the last run: win or lose.</summary>
    public EnumDotData gameResult;

    /// <summary>The clock time at run start; the result screen turns it into the run's length.</summary>
    public float LevelRealTime;

    /// <summary>The run-end analytics values, handed from the run to the result screen.</summary>
    public object? dataValues;

    // The stored index last warned about, so a missing car is reported once and not on every read.
    private int? warnedCarIndex;

    /// <summary>The equipped car; a stored index with no `Cars` row reads as car 0.</summary>
    public int CarIndex
    {
        get
        {
            var stored = Keys.CarIndex.Get();
            if (stored != 0 && !HasCar(stored))
            {
                // The row went with a table update, or the entry was edited: the player drives
                // the first car rather than have every car lookup of the run fail.
                if (warnedCarIndex != stored)
                {
                    Log.Warning("Cars表中没有序号为" + stored + "的车辆，改用车辆0");
                    warnedCarIndex = stored;
                }

                stored = 0;
            }

            carIndex = stored;
            return carIndex;
        }
        set
        {
            carIndex = value;
            Keys.CarIndex.Set(value);
        }
    }

    /// <summary>Extra lives of the equipped car.</summary>
    public int AddHPBuff => addHPBuff = AddNumOf(CarIndex);

    /// <summary>Extra lives of the car previewed in the shop, 0 when none is.</summary>
    public int ChooseAddHPBuff => chooseAddHPBuff = chooseCarIdx == -1 ? 0 : AddNumOf(chooseCarIdx);

    public int Hp { get => hp; set => hp = value; }

    public float PlayerSpeed { get => playerSpeed; set => playerSpeed = value; }

    public float AddScore { get => addScore; set => addScore = value; }

    public int AddHP { get => addHP; set => addHP = value; }

    public float AddCoin { get => addCoin; set => addCoin = value; }

    public int ChooseCarIdx { get => chooseCarIdx; set => chooseCarIdx = value; }

    public EnumDotData GameResult { get => gameResult; set => gameResult = value; }

    /// <summary>Boot set-up: the equipped car into its cache.</summary>
    public void Init() => _ = CarIndex;

    public void InitHp(int hpNum) => hp = hpNum;

    /// <summary>Counts a song as started, once per song.</summary>
    public void SetLevelExpend(string musicID)
    {
        if (string.IsNullOrEmpty(musicID))
        {
            // Would count every id-less start under one shared key.
            Log.Warning("歌曲id为空，不计入开始次数");
            return;
        }

        var started = new StoredBool(musicID + level_idexpend_key, false);
        if (started.Get())
        {
            return;
        }

        started.Set(true);
        var count = new StoredEncInt(level_allexpend_key, 0);
        count.Set(count.Get() + 1);
    }

    private static bool HasCar(int index) => TableHelper.AllTables.Cars.Has(CarsIndexColumn, index);

    private static int AddNumOf(int index)
    {
        if (!HasCar(index))
        {
            Log.Warning("Cars表中没有序号为" + index + "的车辆，额外生命按0计");
            return 0;
        }

        return TableHelper.AllTables.FindTableCarsByIndex(index).AddNum;
    }
}
