using Tavrune.Game.Run;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The numbers of the current run (score, combo, best combo, hits and the most the song allows,
/// stars and coins) and the best score of every song. The parts that judge the run change the
/// numbers; the result screens read them once the run is over, until the next run resets them.
/// </summary>
public sealed class ScoreManager : MonoSingleton<ScoreManager>
{
    public const string LIGHT = "light";
    public const string HEAVY = "heavy";
    public const string SL = "startLong";
    public const string SLL = "startLightLong";
    public const string EL = "endLong";
    public const string ELL = "endLightLong";
    public const string SH = "startHigh";
    public const string EH = "endHigh";
    public const string MOVE = "lrmove";

    /// <summary>Score of a hit before the combo is added.</summary>
    public int scoreBase = 25;

    public int score;

    /// <summary>Targets hit in the run.</summary>
    public int hit;

    /// <summary>Hits since the last miss.</summary>
    public int combo;

    /// <summary>Best combo; raised only when a combo breaks, so a run that never misses ends with 0.</summary>
    public int comboMax;

    /// <summary>Stars reached on the progress bar; the display sets it.</summary>
    public int starNum;

    /// <summary>The most hits the song allows: what the hit count is divided by.</summary>
    public int hitMax;

    /// <summary>Coins of the run.</summary>
    public int getCoinNum;

    /// <summary>List index of the last "startLong" met while counting; kept from one run to the next.</summary>
    public int idx_forward;

    /// <summary>List index of the last "startLightLong" met while counting; kept from one run to the next.</summary>
    public int idx_forward_light_long;

    private PlayerCenter? playerCenter;
    private MusicCenter? musicCenter;
    private ConfigCenter? configCenter;

    /// <summary>
    /// Refreshes the run's progress bar after a hit: the game scene's display, looked up through
    /// the scene's registry at every call. None outside a run, where a hit only counts.
    /// </summary>
    public static Action? RefreshProgressBar { get; set; }

    // The managers live as long as the app, so the first look-up holds for good; none only
    // while the app quits.
    private PlayerCenter? Player => playerCenter ??= PlayerCenter.Instance;

    private MusicCenter? Music => musicCenter ??= MusicCenter.Instance;

    private ConfigCenter? Config => configCenter ??= ConfigCenter.Instance;

    /// <summary>Starts a run from zero and counts the most hits its notes allow.</summary>
    public void InitData()
    {
        starNum = 0;
        hitMax = 0;
        combo = 0;
        comboMax = 0;
        getCoinNum = 0;
        score = 0;
        hit = 0;
        scoreBase = 25;

        var music = Music;
        var list = music?.rhythmList;
        if (music is null || list is null)
        {
            return;
        }

        // Only what the run can place is counted. The tutorial's cut-off index would be stale
        // when nothing is cut (it is never reset) and it counts the merged-in bombs' places too.
        var count = NotePlacement.PlaceableCount(list, music.Zlast);

        // An end marker counts only from a start met in this count: the kept index may belong to
        // an earlier song's list.
        var startSeen = false;
        var lightStartSeen = false;
        for (var i = 0; i < count; i++)
        {
            switch (list[i].pressKey)
            {
                case LIGHT:
                case MOVE:
                    hitMax += 1;
                    break;
                case HEAVY:
                    hitMax += 2;
                    break;
                case SL:
                    idx_forward = i;
                    startSeen = true;
                    break;
                case SLL:
                    idx_forward_light_long = i;
                    lightStartSeen = true;
                    break;
                case EL:
                    hitMax += startSeen ? GetLongHeavyNum(i) : 0;
                    break;
                case ELL:
                    hitMax += lightStartSeen ? GetLightLongLightNum(i) : 0;
                    break;
            }
        }
    }

    /// <summary>Counts <paramref name="num"/> hits and refreshes the progress bar.</summary>
    public void Hit(int num)
    {
        hit += num;
        RefreshProgressBar?.Invoke();
    }

    /// <summary>
    /// A target hit: the combo grows, the hit is counted, and the score gains the base plus the new
    /// combo (26 for the first hit of a combo, 35 for the tenth). Returns the points added.
    /// </summary>
    public int ScoreHit()
    {
        combo += 1;
        Hit(1);
        var added = scoreBase + combo;
        score += added;
        return added;
    }

    /// <summary>A target missed: the combo ends, and only now can it become the best combo.</summary>
    public void BreakCombo()
    {
        comboMax = Math.Max(comboMax, combo);
        combo = 0;
    }

    /// <summary>The car's score bonus (percent), rounded up to a whole score.</summary>
    public void ScoreAddInWeapon() => score = Bonus(Player?.addScore ?? 100f, score);

    /// <summary>The car's coin bonus (percent), rounded up to whole coins.</summary>
    public void CoinAddInCloth() => getCoinNum = Bonus(Player?.addCoin ?? 100f, getCoinNum);

    /// <summary>Stores and returns the better of <paramref name="sco"/> and the song's stored best; 0 only reads it.</summary>
    public int GetMyHighScore(string MusicId, int sco)
    {
        var stored = Keys.SongBest(MusicId);
        var best = Math.Max(sco, stored.Get());
        stored.Set(best);
        return best;
    }

    /// <summary>Hits of a long note that ends at list index <paramref name="forward"/>: two targets a row.</summary>
    public int GetLongHeavyNum(int forward) => 2 * LongRows(idx_forward, forward);

    /// <summary>Hits of a long light note that ends at list index <paramref name="forward"/>: one target a row.</summary>
    public int GetLightLongLightNum(int forward) => LongRows(idx_forward_light_long, forward);

    public int SetStartLongIdx(int back)
    {
        idx_forward = back;
        return 0;
    }

    public int SetStartLightLongIdx(int back)
    {
        idx_forward_light_long = back;
        return 0;
    }

    protected override void Start() => InitData();

    private static int Bonus(float percent, int value) => (int)Math.Ceiling(percent * 0.01f * value);

    // A long note's body has one row per LongLenCount units of road between its two markers, as
    // the spawner lays it.
    private int LongRows(int start, int end)
    {
        var list = Music?.rhythmList;
        var perRow = Config?.LongLenCount ?? 0;
        if (list is null || perRow <= 0 || (uint)start >= (uint)list.Count || (uint)end >= (uint)list.Count)
        {
            return 0;
        }

        var span = (int)(list[end].len - list[start].len);
        return span / perRow;
    }
}
