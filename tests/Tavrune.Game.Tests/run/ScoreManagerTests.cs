using System.Globalization;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>The run's numbers: the most hits a song allows, hits and combo, bonuses and best scores.</summary>
public sealed class ScoreManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Func<Rhythm, float?> placedZ = NotePlacement.PlacedZ;

    // The test's own layout: where each entry was placed along z, none when it was left out.
    private readonly Dictionary<Rhythm, float> placed = [];

    public ScoreManagerTests()
    {
        NotePlacement.PlacedZ = r => placed.TryGetValue(r, out var z) ? z : null;
        Music.Zlast = 10_000f;
    }

    private static ScoreManager Score => ScoreManager.Instance ?? throw new InvalidOperationException("no score manager");

    private static MusicCenter Music => MusicCenter.Instance ?? throw new InvalidOperationException("no song catalogue");

    public void Dispose()
    {
        NotePlacement.PlacedZ = placedZ;
        ScoreManager.RefreshProgressBar = null;
        host.Dispose();
    }

    /// <summary>
    /// A laid-out list from "kind:distance" words, placed at z = distance; a trailing "!" marks an
    /// entry the layout left out, and "-" stands for an entry without a kind.
    /// </summary>
    private List<Rhythm> Lay(string notes)
    {
        var list = new List<Rhythm>();
        foreach (var word in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var leftOut = word.EndsWith('!');
            var parts = word.TrimEnd('!').Split(':');
            var entry = new Rhythm
            {
                pressKey = parts[0] == "-" ? string.Empty : parts[0],
                len = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 0f,
            };
            if (!leftOut)
            {
                placed.Add(entry, entry.len);
            }

            list.Add(entry);
        }

        Music.rhythmList = list;
        return list;
    }

    [Theory]
    [InlineData("light:70 light:71 light:72 heavy:73 bang:74 Jump:75", 5)]
    [InlineData("lrmove:70 Swing:71 DragMashion:72 startHigh:73 endHigh:74 bang:75 -:76 unknown:77", 1)]
    [InlineData("startLong:100 endLong:103.9", 0)]
    [InlineData("startLong:100 endLong:104", 2)]
    [InlineData("startLong:120 endLong:170", 24)]
    [InlineData("startLightLong:120 endLightLong:170", 12)]
    [InlineData("startLong:100 light:110 endLong:140 startLong:200 endLong:240", 41)]
    [InlineData("startLong:100 startLong:160 endLong:200", 20)]
    // An end with no start of its own kind before it in the list has nothing to measure from.
    [InlineData("light:100 endLong:170", 1)]
    [InlineData("startLightLong:120 endLong:170", 0)]
    [InlineData("startLong:120 endLightLong:170", 0)]
    public void The_most_hits_count_the_targets_of_each_kind(string notes, int hitMax)
    {
        Lay(notes);

        Score.InitData();

        Assert.Equal(hitMax, Score.hitMax);
    }

    [Theory]
    // Nothing cut: a fresh install's cut-off index is 0, which counted one entry.
    [InlineData("light:70 heavy:80 light:90 startLong:100 endLong:140", 10_000f, 0, 24)]
    // Cut: the bombs merged in take places of the index the layout recorded before the merge.
    [InlineData("light:70 bang:80 bang:80 heavy:80 light:90 light:100! heavy:110!", 10_000f, 3, 4)]
    // A long note cut by the end: its start is placed, its end is never laid out (no distance).
    [InlineData("light:70 startLong:100 endLong! light!", 10_000f, 2, 1)]
    // Placing stops for good at the song's end distance, whatever lies after it.
    [InlineData("light:100 light:200 light:500 light:300", 500f, 0, 2)]
    [InlineData("light:70! light:80", 10_000f, 0, 0)]
    public void The_tutorial_counts_what_its_run_can_place_whatever_its_cut_off_index(string notes, float zLast, int stopIndex, int hitMax)
    {
        var config = ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");
        config.IsNewPlayer = true;
        Music.newMusicLen = 30_000f;
        Music.stopIndex = stopIndex;
        Music.Zlast = zLast;
        Lay(notes);

        Score.InitData();

        Assert.Equal(hitMax, Score.hitMax);

        // A returning player's run places by the same rule, so the two agree.
        config.IsNewPlayer = false;
        Score.InitData();
        Assert.Equal(hitMax, Score.hitMax);
    }

    [Fact]
    public void The_start_index_kept_from_an_earlier_song_gives_its_end_markers_nothing()
    {
        Lay("light:70 light:80 startLong:120 endLong:170");
        Score.InitData();
        Assert.Equal(2 + 24, Score.hitMax);
        Assert.Equal(2, Score.idx_forward);

        Lay("light:70 endLong:170 light:200");
        Score.InitData();

        Assert.Equal(2, Score.hitMax);
        Assert.Equal(2, Score.idx_forward);
    }

    [Fact]
    public void Every_run_starts_from_zero_and_the_manager_counts_once_when_it_starts()
    {
        Lay("light:70 heavy:80");
        var score = Score;
        host.Step();
        Assert.Equal(3, score.hitMax);

        score.scoreBase = 40;
        score.score = 900;
        score.hit = 3;
        score.combo = 3;
        score.comboMax = 7;
        score.starNum = 2;
        score.getCoinNum = 12;
        Music.rhythmList = null;

        score.InitData();

        Assert.Equal(
            (25, 0, 0, 0, 0, 0, 0, 0),
            (score.scoreBase, score.score, score.hit, score.combo, score.comboMax, score.starNum, score.getCoinNum, score.hitMax));
    }

    [Fact]
    public void A_combo_scores_the_base_plus_its_length_and_becomes_the_best_only_when_it_breaks()
    {
        var refreshed = 0;
        ScoreManager.RefreshProgressBar = () => refreshed++;
        Score.InitData();

        var added = Enumerable.Range(0, 10).Select(_ => Score.ScoreHit()).ToList();

        Assert.Equal(Enumerable.Range(26, 10), added);
        Assert.Equal((305, 10, 10, 0), (Score.score, Score.hit, Score.combo, Score.comboMax));
        Assert.Equal(10, refreshed);

        Score.BreakCombo();
        Assert.Equal((0, 10), (Score.combo, Score.comboMax));

        // A shorter combo that breaks leaves the best; a new one starts again from 26.
        Assert.Equal(26, Score.ScoreHit());
        Score.ScoreHit();
        Score.BreakCombo();
        Score.BreakCombo();
        Assert.Equal((0, 10, 12), (Score.combo, Score.comboMax, Score.hit));
    }

    [Fact]
    public void A_hit_outside_a_run_only_counts()
    {
        Score.InitData();

        Score.Hit(1);
        Score.Hit(2);

        Assert.Equal(3, Score.hit);
    }

    [Theory]
    [InlineData(800, 500, 800)]
    [InlineData(300, 500, 500)]
    [InlineData(700, 0, 700)]
    [InlineData(null, 0, 0)]
    [InlineData(null, 450, 450)]
    public void The_best_score_of_a_song_is_the_better_of_the_run_and_the_stored_one(int? stored, int run, int best)
    {
        if (stored is int value)
        {
            StoredSettings.SetEncryptedInt("EN104", value);
        }

        Assert.Equal(best, Score.GetMyHighScore("EN104", run));

        Assert.Equal(best, StoredSettings.GetEncryptedInt("EN104", -1));
        Assert.False(StoredSettings.HasKey("EN104"));
    }

    [Theory]
    [InlineData(110f, 1001, 1102)]
    [InlineData(100f, 1001, 1001)]
    [InlineData(120f, 1000, 1200)]
    [InlineData(133f, 3, 4)]
    [InlineData(105.5f, 200, 211)]
    [InlineData(150f, 0, 0)]
    public void A_cars_bonus_raises_score_and_coins_to_the_next_whole_number(float percent, int value, int raised)
    {
        var player = PlayerCenter.Instance ?? throw new InvalidOperationException("no player centre");
        player.addScore = percent;
        player.addCoin = percent;
        Score.score = value;
        Score.getCoinNum = value;

        Score.ScoreAddInWeapon();
        Score.CoinAddInCloth();

        Assert.Equal((raised, raised), (Score.score, Score.getCoinNum));
    }
}
