using Corvane.Excel2Json.Export;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The game's configuration: the player's stored switches and offsets, the play and finish
/// counters, the new-player flag, the content-region label, the road splines of the runs, a few
/// run constants and the difficulty rules of the layout generator.
/// </summary>
public sealed class ConfigCenter : MonoSingleton<ConfigCenter>
{
    public const string RoadLabel = "Road";

    /// <summary>The region of a device on which no probe asset exists.</summary>
    public const string DefaultRegion = "US";

    public BlockRule easyRule = new(
        name: "easy", small: 0.4f, middle: 0.7f, big: 2f, moreBig: 2f, maxLine: 10,
        boomP: 0.1f, nearBoomP: 0.01f, middleBoomP: 0.25f, farBoomP: 0.75f, lr_boomP: 0.12f,
        maxBoomNumLight: 2, maxBoomNumHeavy: 2, boomCount: 20);

    public BlockRule hardRule = new(
        name: "hard", small: 0.28f, middle: 0.6f, big: 2f, moreBig: 2f, maxLine: 8,
        boomP: 0.25f, nearBoomP: 0f, middleBoomP: 0.4f, farBoomP: 0.6f, lr_boomP: 0.18f,
        maxBoomNumLight: 3, maxBoomNumHeavy: 3, boomCount: 40);

    public BlockRule superHardRule = new(
        name: "superhard", small: 0.2f, middle: 0.5f, big: 2f, moreBig: 2f, maxLine: 6,
        boomP: 0.4f, nearBoomP: 0f, middleBoomP: 0.6f, farBoomP: 0.4f, lr_boomP: 0.24f,
        maxBoomNumLight: 4, maxBoomNumHeavy: 3, boomCount: 80);

    public BlockRule Rule0 = new(
        name: "rule0", small: 0.4f, middle: 0.7f, big: 1.1f, moreBig: 1.1f, maxLine: 10,
        boomP: 0.1f, nearBoomP: 0.01f, middleBoomP: 0.25f, farBoomP: 0.75f, lr_boomP: 0f,
        maxBoomNumLight: 2, maxBoomNumHeavy: 1, boomCount: 5);

    public BlockRule Rule1 = new(
        name: "rule1", small: 0.4f, middle: 0.7f, big: 1.1f, moreBig: 1.1f, maxLine: 10,
        boomP: 0.1f, nearBoomP: 0.01f, middleBoomP: 0.25f, farBoomP: 0.75f, lr_boomP: 0f,
        maxBoomNumLight: 2, maxBoomNumHeavy: 1, boomCount: 5);

    public BlockRule Rule2 = new(
        name: "rule2", small: 0.4f, middle: 0.7f, big: 1.1f, moreBig: 1.1f, maxLine: 10,
        boomP: 0.1f, nearBoomP: 0.01f, middleBoomP: 0.25f, farBoomP: 0.75f, lr_boomP: 0f,
        maxBoomNumLight: 2, maxBoomNumHeavy: 1, boomCount: 5);

    public BlockRule Rule3 = new(
        name: "rule3", small: 0.37f, middle: 0.67f, big: 1.07f, moreBig: 1.1f, maxLine: 9,
        boomP: 0.15f, nearBoomP: 0.01f, middleBoomP: 0.28f, farBoomP: 0.72f, lr_boomP: 0f,
        maxBoomNumLight: 2, maxBoomNumHeavy: 2, boomCount: 20);

    public BlockRule Rule4 = new(
        name: "rule4", small: 0.34f, middle: 0.64f, big: 1.04f, moreBig: 1.1f, maxLine: 8,
        boomP: 0.2f, nearBoomP: 0.01f, middleBoomP: 0.31f, farBoomP: 0.69f, lr_boomP: 0f,
        maxBoomNumLight: 3, maxBoomNumHeavy: 2, boomCount: 40);

    /// <summary>Gap in seconds per difficulty; the generator reads only the <see cref="NanduEnum.AbsLine"/> entry.</summary>
    public Dictionary<NanduEnum, float> AbsLine = new()
    {
        [NanduEnum.Easy] = 0.3f,
        [NanduEnum.Hard] = 0.25f,
        [NanduEnum.Superhard] = 0.2f,
        [NanduEnum.AbsLine] = 0.1f,
    };

    /// <summary>Minimum and maximum of sideways-moving blocks, one row per difficulty (Easy, Hard, Superhard).</summary>
    public int[,] MoveBlockNumConfigs = { { 0, 0 }, { 4, 8 }, { 4, 8 } };

    /// <summary>Whether a lane move may run over a second note, per difficulty (Easy, Hard, Superhard).</summary>
    public bool[] HasLineMoveBlock = { false, false, true };

    /// <summary>Looks per song level (other, "hard", "superhard"): bomb, bomb, note, note.</summary>
    public BlockStyle[,] BlockStyles =
    {
        { BlockStyle.normal_boom, BlockStyle.bucket_boom, BlockStyle.blue_Block, BlockStyle.blue_Block },
        { BlockStyle.normal_boom, BlockStyle.bucket_boom, BlockStyle.blue_Block, BlockStyle.purple_Block },
        { BlockStyle.normal_boom, BlockStyle.bucket_boom, BlockStyle.blue_Block, BlockStyle.purple_Block },
    };

    /// <summary>{note look, bomb look} pairs of the current song, filled by the layout generator.</summary>
    public BlockStyle[] blockStyles1 = new BlockStyle[2];
    public BlockStyle[] blockStyles2 = new BlockStyle[2];

    public int LongLenCount = 4;
    public int CreateLongBangMaxIdx = 4;
    public int nowMapID = 2;

    /// <summary>How far ahead of the car notes are placed on the road.</summary>
    public float DisPlayer = 210f;

    /// <summary>The finish distance of the current run along the level spline.</summary>
    public float level_end_len;

    /// <summary>Read by the hit effects and road coins; nothing in the code sets it.</summary>
    public bool isLowHm;

    /// <summary>Run when the frame-rate watch turns block effects down.</summary>
    public List<Action> blockEffLow = [];

    /// <summary>The `AAKey` row id the region probe tries next.</summary>
    public int aaIDkey = 1;

    public string AALable = "";
    public bool hasAA;
    public string CID = "";

    public Spline? levelSpline;
    public List<Spline> roadSplines = [];
    public bool roadSplinesLoaded;

    // Caches behind the stored properties.
    public int play_num;
    public int finished_Num;
    public bool isNewPlayer = Keys.IsNewPlayer.Default;
    public bool lowFpsUser = Keys.LowFps.Default;
    public float alignment_offset;
    public float rl_speed_offset;
    public bool isVibration = Keys.IsVibration.Default;
    public bool isScreenVibration = Keys.IsScreenVibration.Default;
    public bool isEffict = Keys.IsEffict.Default;
    public bool isHitEffict = Keys.IsHitEffict.Default;
    public string userLanguage = Keys.UserLanguage.Default;

    // Start-up callers waiting for the running region probe: a second call while one probe is in
    // flight joins it, so there is never more than one probe load at a time.
    private readonly List<Action> probeWaiters = [];
    private bool probing;
    private bool roadSplinesLoading;

    /// <summary>
    /// Shows the region id on the developer overlay; tests put a recorder here.
    /// </summary>
    public static Action<string> ShowCountryOnOverlay { get; set; } = code =>
    {
        if (ShowFPS.Instance is { } overlay)
        {
            overlay.CountId = code;
        }
    };

    /// <summary>Runs played; never reads lower than what this run has counted.</summary>
    public int Play_num
    {
        get => AtLeastStored(ref play_num, Keys.PlayNum);
        set => Keys.PlayNum.Set(play_num = value);
    }

    /// <summary>Finished runs; never reads lower than what this run has counted.</summary>
    public int Finished_Num
    {
        get => AtLeastStored(ref finished_Num, Keys.FinishedNum);
        set => Keys.FinishedNum.Set(finished_Num = value);
    }

    /// <summary>True until the first run is finished.</summary>
    public bool IsNewPlayer
    {
        get => isNewPlayer = Keys.IsNewPlayer.Get();
        set => Keys.IsNewPlayer.Set(isNewPlayer = value);
    }

    public bool LowFpsUser
    {
        get => lowFpsUser = Keys.LowFps.Get();
        set => Keys.LowFps.Set(lowFpsUser = value);
    }

    /// <summary>Audio alignment offset, seconds.</summary>
    public float Alignment_offset
    {
        get => alignment_offset = Keys.Alignment.Get();
        set => Keys.Alignment.Set(alignment_offset = value);
    }

    /// <summary>The player's steering-speed offset.</summary>
    public float Rl_speed_offset
    {
        get => rl_speed_offset = Keys.RlSpeed.Get();
        set => Keys.RlSpeed.Set(rl_speed_offset = value);
    }

    /// <summary>Device haptics.</summary>
    public bool IsVibration
    {
        get => isVibration = Keys.IsVibration.Get();
        set => Keys.IsVibration.Set(isVibration = value);
    }

    /// <summary>Camera shake.</summary>
    public bool IsScreenVibration
    {
        get => isScreenVibration = Keys.IsScreenVibration.Get();
        set => Keys.IsScreenVibration.Set(isScreenVibration = value);
    }

    /// <summary>Decorative effects.</summary>
    public bool IsEffict
    {
        get => isEffict = Keys.IsEffict.Get();
        set => Keys.IsEffict.Set(isEffict = value);
    }

    /// <summary>Hit sounds and hit effects.</summary>
    public bool IsHitEffict
    {
        get => isHitEffict = Keys.IsHitEffict.Get();
        set => Keys.IsHitEffict.Set(isHitEffict = value);
    }

    /// <summary>The language name as last read or set, without reading the store.</summary>
    public string UserLanguage => userLanguage;

    /// <summary>Sets <see cref="CID"/> and shows it on the developer overlay.</summary>
    public string country_ID
    {
        set
        {
            CID = value;
            ShowCountryOnOverlay(value);
        }
    }

    /// <summary>Boot set-up, once per app start: the road splines start loading and the switches are read.</summary>
    public void Init()
    {
        LoadRoadSplines();
        _ = Alignment_offset;
        _ = Rl_speed_offset;
        _ = IsVibration;
        _ = IsScreenVibration;
        _ = IsEffict;
        _ = IsHitEffict;
        _ = IsNewPlayer;
    }

    public string GetUserLanguage() => userLanguage = Keys.UserLanguage.Get();

    public void SetUserLanguage(string languageName)
    {
        Keys.UserLanguage.Set(languageName);
        userLanguage = languageName;
    }

    /// <summary>
    /// Asks the catalogue for the road templates and keeps the first spline of each, in the
    /// catalogue's order. Does nothing while a load is running or once the splines are in.
    /// </summary>
    public void LoadRoadSplines()
    {
        if (roadSplinesLoaded || roadSplinesLoading)
        {
            return;
        }

        roadSplinesLoading = true;
        AssetCatalogueRegistry.Current.LoadAssetsByLabel<SceneObject>(RoadLabel, null, OnRoadTemplates);
    }

    /// <summary>Picks the level spline of the next run at random among the road splines.</summary>
    public void RandomLevelSpline()
    {
        if (roadSplines.Count == 0)
        {
            // Start-up does not leave for a run before the splines are in; keep the last spline
            // rather than fail the loading screen.
            Log.Error("没有可用的道路样条，沿用当前关卡样条");
            return;
        }

        levelSpline = roadSplines[Rng.Range(0, roadSplines.Count)];
    }

    /// <summary>Settles the content-region label, then calls <paramref name="success"/>.</summary>
    public void GetAALable(Action success)
    {
        ArgumentNullException.ThrowIfNull(success);

        // Every start-up pass comes through here, the retry after the network-error panel too;
        // that is the moment to ask again for road splines whose load failed.
        if (!roadSplinesLoaded)
        {
            LoadRoadSplines();
        }

        probeWaiters.Add(success);
        if (!probing)
        {
            ProbeStep();
        }
    }

    public void GetCountryID() => AALable = DefaultRegion;

    /// <summary>
    /// The rule of the song at <paramref name="position"/> of the song order (-1 when it is not
    /// in it) and its difficulty; a null difficulty leaves the caller's as it was. The level is
    /// compared exactly, so "Hard" is not "hard".
    /// </summary>
    public (BlockRule Rule, NanduEnum? Difficulty) LookUpRule(int position, string? songLevel)
    {
        if (IsNewPlayer)
        {
            return (Rule0, NanduEnum.Easy);
        }

        return position switch
        {
            0 => (Rule1, NanduEnum.Easy),
            1 => (Rule2, NanduEnum.Hard),
            2 => (Rule3, NanduEnum.Easy),
            3 => (Rule4, NanduEnum.Superhard),
            < 0 => (Rule0, null),
            _ => songLevel switch
            {
                "hard" => (hardRule, NanduEnum.Hard),
                "superhard" => (superHardRule, NanduEnum.Superhard),
                _ => (easyRule, NanduEnum.Easy),
            },
        };
    }

    // A counter reads the larger of what this run has counted and what the store holds, so a
    // store that lost a write never takes the count back during the run.
    private static int AtLeastStored(ref int cache, StoredEncInt stored) => cache = Math.Max(cache, stored.Get());

    private void OnRoadTemplates(CatalogueLoadStatus status, IReadOnlyList<SceneObject> templates)
    {
        roadSplinesLoading = false;
        if (status != CatalogueLoadStatus.Succeeded)
        {
            Log.Error("道路模板加载失败（" + status + "），重试启动加载时再次请求");
            return;
        }

        var found = new List<Spline>(templates.Count);
        foreach (var template in templates)
        {
            var spline = template?.GetComponentInChildren<Spline>(includeInactive: true);
            if (spline is null)
            {
                // A null in the list would pick an empty road for some runs.
                Log.Warning("道路模板[" + template?.Name + "]中没有样条，已跳过");
                continue;
            }

            found.Add(spline);
        }

        if (found.Count == 0)
        {
            // Reported as loaded, the first run would have no road; left unloaded, start-up shows
            // its retry panel and the retry asks again.
            Log.Error("标签[" + RoadLabel + "]下没有带样条的道路模板，重试启动加载时再次请求");
            return;
        }

        roadSplines.AddRange(found);
        roadSplinesLoaded = true;
    }

    private void ProbeStep()
    {
        var storedLabel = Keys.AALable.Get();
        if (Keys.Fenbao125.Get())
        {
            if (string.IsNullOrWhiteSpace(storedLabel))
            {
                AALable = DefaultRegion;
                hasAA = false;
            }
            else
            {
                AALable = storedLabel;
                hasAA = true;
            }

            EndProbe();
            return;
        }

        // A tester chose the region on the start-up picker: a first start's probe keeps that
        // choice instead of putting what it finds in its place.
        if (ZuTools.ZuInGameNationalitySelect.ChosenLabel is { } chosen)
        {
            Keys.Fenbao125.Set(true);
            AALable = chosen;
            Keys.AALable.Set(chosen);
            hasAA = true;
            EndProbe();
            return;
        }

        var keyTable = TableHelper.AllTables.AAKey;
        if (!keyTable.Has("id", aaIDkey))
        {
            // No row to try (an empty table, or ids that do not start at 1): the same end as
            // having tried them all, rather than a lookup error that leaves start-up waiting.
            Log.Warning("AAKey表中没有id为" + aaIDkey + "的行，地区标签使用" + DefaultRegion);
            EndProbeWithoutAsset();
            return;
        }

        var row = keyTable.GetValue("id", aaIDkey);
        probing = true;
        AssetCatalogueRegistry.Current.LoadAsset<TextAsset>(row.UrlPath, (status, asset) =>
        {
            probing = false;
            if (status == CatalogueLoadStatus.Succeeded && asset is not null)
            {
                Keys.Fenbao125.Set(true);
                AALable = row.Name;
                Keys.AALable.Set(row.Name);
                Log.Info("HasAA遍历");
                hasAA = true;
                EndProbe();
                return;
            }

            if (status != CatalogueLoadStatus.NotFound)
            {
                // No answer about the asset (no host, a broken fetch): this start goes on as "US",
                // but the probe is not marked as run, so a later start (or the retry) asks again
                // from this row instead of keeping "US" for good.
                Log.Warning("地区资源[" + row.UrlPath + "]加载失败（" + status + "），本次使用" + DefaultRegion + "，下次启动重试");
                AALable = DefaultRegion;
                hasAA = false;
                EndProbe();
                return;
            }

            aaIDkey++;
            if (keyTable.Has("id", aaIDkey))
            {
                ProbeStep();
            }
            else
            {
                EndProbeWithoutAsset();
            }
        });
    }

    private void EndProbeWithoutAsset()
    {
        Keys.Fenbao125.Set(true);
        AALable = DefaultRegion;
        hasAA = false;
        EndProbe();
    }

    private void EndProbe()
    {
        probing = false;
        var waiting = probeWaiters.ToArray();
        probeWaiters.Clear();
        foreach (var success in waiting)
        {
            success();
        }
    }
}
