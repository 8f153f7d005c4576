using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The statistics of the alternative result screen: it applies the car's bonuses, pays the
/// coins, keeps the song's best score and stars, fills in the numbers and pops the run's stars.
/// </summary>
public sealed class StringPar : Component
{
    public const float StarDelay = 0.5f;
    public const float StarPopSeconds = 0.3f;
    public const string TestSuffix = "(test)";

    public Text? musicName;
    public Text? newScore;
    public Text? highScore;
    public Text? combo;
    public Text? hitPercent;
    public Text? getCoin;
    public List<Image> stars = [];
    public SceneObject? newBest;
    public int starnum;

    /// <summary>Heard as each star pops: its place and its sound.</summary>
    internal static event Action<int, EnumSound>? StarPopped;

    /// <summary>A song name without the "(test)" mark a test song carries.</summary>
    public static string ShownName(string name) =>
        name.Length > TestSuffix.Length && name.EndsWith(TestSuffix, StringComparison.Ordinal) ? name[..^TestSuffix.Length] : name;

    protected override void Start()
    {
        var run = ScoreManager.Instance;
        var played = MusicCenter.Instance?.musicItem;
        var won = PlayerCenter.Instance?.gameResult == EnumDotData.win;
        run?.ScoreAddInWeapon();
        run?.CoinAddInCloth();
        SoundManager.Instance?.AudioPause();
        starnum = run?.starNum ?? 0;

        // The count is read before the manager adds this run: a first result stores no stars.
        if ((ConfigCenter.Instance?.Play_num ?? 0) > 0 && played is not null)
        {
            GameResultScene.KeepBestStars(played.musicId, starnum);
        }

        Show(musicName, ShownName(played?.musicName ?? string.Empty));
        var score = run?.score ?? 0;
        Show(newScore, Number(score));
        if (played is not null)
        {
            var best = Keys.SongBest(played.musicId).Get();
            newBest?.SetActive(score > best);
            Show(highScore, Number(run?.GetMyHighScore(played.musicId, score) ?? Math.Max(score, best)));
        }

        var coins = run?.getCoinNum ?? 0;
        // The best combo is only taken when a combo breaks: a run never broken has its combo as the best.
        Show(combo, Number(Math.Max(run?.comboMax ?? 0, run?.combo ?? 0)));
        Show(hitPercent, string.Create(CultureInfo.InvariantCulture, $"{run?.hit ?? 0}/{run?.hitMax ?? 0}"));
        Show(getCoin, "+" + Number(coins));
        if (CoinStarManager.Instance is { } purse)
        {
            purse.CoinNum += coins;
        }

        var ads = ZuAdsManager.Instance;
        ads?.DoEventMultiple(
            nameof(EnumDotEvent.obtain),
            [nameof(EnumDotItem.name), nameof(EnumDotData.金币), nameof(EnumDotItem.num), coins, nameof(EnumDotItem.scence), won ? nameof(EnumDotData.胜利) : nameof(EnumDotData.失败)]);
        if (starnum != 0)
        {
            Tween.CallAfter(StarDelay, PopStars).LinkTo(this);
        }

        if (won)
        {
            ads?.DoEventMultiple(
                nameof(EnumDotEvent.game_result),
                [nameof(EnumDotItem.miss_prob), GameResultScene.MissProb(run?.hit ?? 0, run?.hitMax ?? 0), nameof(EnumDotItem.view_state), nameof(EnumDotData.win), nameof(EnumDotItem.music_name), played?.musicName ?? string.Empty]);
        }
    }

    private void PopStars()
    {
        var pops = new Sequence().LinkTo(this);
        var n = Math.Min(starnum, Math.Min(stars.Count, 3));
        for (var i = 0; i < n; i++)
        {
            var at = i;
            var star = stars[i].Transform;
            pops.AppendCallback(() => Popped(at));
            pops.Append(star.ScaleTo(2f, StarPopSeconds)).Append(star.ScaleTo(1f, StarPopSeconds));
        }
    }

    private static void Popped(int at)
    {
        var sound = at switch { 0 => EnumSound.oneStar, 1 => EnumSound.twoStar, _ => EnumSound.threeStar };
        SoundManager.Instance?.PlayOneShot(sound, 1f, false, 0f);
        StarPopped?.Invoke(at, sound);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Show(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
