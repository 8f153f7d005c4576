using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Splines;

namespace Tavrune.Game.Run;

/// <summary>
/// Turns the run's note list into a road: a lane, a look, a height and a place on the level
/// spline for every note; sideways-moving blocks in place of the notes after some light notes;
/// bombs beside notes; then the list sorted by time. The song loading screen owns one, calls
/// <see cref="InitData"/> when it starts and <see cref="CreatePos"/> once the song's clip and
/// beat map are in.
/// </summary>
/// <remarks>
/// Every draw comes from the shared <see cref="Rng"/>, so one seed gives one layout. What
/// <see cref="CreatePos"/> leaves in the list is the whole layout: whatever places the notes
/// only reads it, so a replay over the same list meets the same road.
/// </remarks>
public sealed class NoteLayoutGenerator
{
    // The lanes as the bomb rules count them, left to right.
    private static readonly int[] Lanes = [0, 1, 2, 3, 4];
    private static readonly RhythmComparer ByTime = new();

    /// <summary>Width of the road in scene units.</summary>
    public float roadWid = 6f;

    /// <summary>Number of lanes, 0 to 4 from left to right.</summary>
    public int roadnum = 5;

    /// <summary>Distance between lane centres.</summary>
    public float offX = 1f;

    /// <summary>Lane distance of the bombs.</summary>
    public float offX_Old = 1f;

    /// <summary>Sideways offset of lane 0 from the spline.</summary>
    public float min_x_value_old = -2f;

    public float light_y = -0.47f;
    public float heavy_y = 0.5f;
    public float boom_y = 1f;
    public float long_y;
    public float high_y;

    public float SToMs = 1000f;

    /// <summary>Lead time (s) of the loading screen's finish computations.</summary>
    public float advanceTime = 0.2f;

    /// <summary>Delay (ms) before the song starts.</summary>
    public float delayTime = 1000f;

    /// <summary>Time (ms) of the last note laid out: the clip's length, or the tutorial's cut-off.</summary>
    public float posEndTime;

    /// <summary>The run's note list, the one the song centre holds.</summary>
    public List<Rhythm> list = [];

    /// <summary>The song's difficulty rule, a copy.</summary>
    public BlockRule gameNandu;

    public NanduEnum nownandu = NanduEnum.Easy;

    /// <summary>A lane move may run over a second note.</summary>
    public bool hasLineMove;

    /// <summary>Most lane moves the song may get.</summary>
    public int lrCount;

    /// <summary>Shortest gap (ms) before a note that becomes a lane move.</summary>
    public float lrmoveTimeGap = 500f;

    /// <summary>Length of the current run of notes in one lane; carried from one layout to the next.</summary>
    public int lineBlockCount;

    /// <summary>Set by a short lane step; the next light, heavy or lane-move note clears it, and a light or heavy one that does gets no bombs.</summary>
    public bool isNear;

    /// <summary>Bombs made during <see cref="CreatePos"/>, merged into <see cref="list"/> at its end.</summary>
    public List<Rhythm> addRhythms = [];

    /// <summary>Set when <see cref="CreatePos"/> has finished; the loading screen reads and clears it.</summary>
    public bool isPosOk;

    // The road and the speed of the layout under way.
    private Spline? levelSpline;
    private float playerSpeed;

    private static ConfigCenter Config => ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre: the application is quitting");

    /// <summary>Prepares the rule, the lane moves, the looks and the lane geometry of the song about to load.</summary>
    public void InitData()
    {
        Config.RandomLevelSpline();
        advanceTime = 0.2f;
        isNear = false;
        var songs = MusicCenter.Instance;
        var song = songs?.musicItem;
        gameNandu = GetGameRule(song is null || songs is null ? -1 : songs.SongIDs.IndexOf(song.musicId));
        hasLineMove = GetHasLineMove();
        lrCount = GetMoveCount();
        GetBoomAndBlockStyle();
        offX = roadWid / (roadnum + 1);
        offX_Old = offX;
        min_x_value_old = offX - (roadWid / 2f);
    }

    /// <summary>The rule of the song at <paramref name="idx"/> of the song order (-1: not in it); sets <see cref="nownandu"/> when the rule names one.</summary>
    public BlockRule GetGameRule(int idx)
    {
        var (rule, difficulty) = Config.LookUpRule(idx, MusicCenter.Instance?.musicItem?.ex_level);
        if (difficulty is { } known)
        {
            nownandu = known;
        }

        return rule;
    }

    public bool GetHasLineMove()
    {
        var flags = Config.HasLineMoveBlock;
        return nownandu switch
        {
            NanduEnum.Easy => flags[0],
            NanduEnum.Hard => flags[1],
            NanduEnum.Superhard => flags[2],
            _ => false,
        };
    }

    public int GetMoveCount()
    {
        var row = nownandu switch
        {
            NanduEnum.Hard => 1,
            NanduEnum.Superhard => 2,
            _ => 0,
        };
        var counts = Config.MoveBlockNumConfigs;
        var min = counts[row, 0];
        var max = counts[row, 1];
        return min == max ? min : Rng.Range(min, max);
    }

    /// <summary>The two {note look, bomb look} pairs of the song, from its level's row.</summary>
    public void GetBoomAndBlockStyle()
    {
        var config = Config;
        var row = MusicCenter.Instance?.musicItem?.ex_level switch
        {
            "hard" => 1,
            "superhard" => 2,
            _ => 0,
        };
        var styles = config.BlockStyles;
        config.blockStyles1 = [styles[row, 2], styles[row, 0]];
        config.blockStyles2 = [styles[row, 3], styles[row, 1]];
    }

    /// <summary>
    /// Lays out <see cref="list"/> up to <see cref="posEndTime"/>, merges the bombs, sorts by time
    /// (notes of one time keep their order, a note's bombs follow it) and sets <see cref="isPosOk"/>.
    /// </summary>
    public void CreatePos()
    {
        var config = Config;
        var spline = config.levelSpline;
        if (spline is null || list is null || list.Count == 0)
        {
            // Nothing laid out and nothing changed: the loading screen's time-out shows the
            // error panel, whose retry takes another song.
            Log.Error(spline is null ? "没有关卡样条，无法放置音符" : "谱面没有音符，无法放置");
            return;
        }

        levelSpline = spline;
        playerSpeed = (PlayerCenter.Instance ?? throw new InvalidOperationException("no player centre: the application is quitting")).playerSpeed;
        var n = list.Count;
        var first = list[0].time;
        var last = list[n - 1].time;

        lrmoveTimeGap = gameNandu.small * 1000f;
        var boomInterval = config.IsNewPlayer ? 5000f : last / (gameNandu.boomCount + 1);
        var boomThreshold = boomInterval;
        var boomFlag = false;

        // With no lane moves the interval is infinite and the flag is never raised again.
        var lrInterval = last * 0.8f / lrCount;
        var lrThreshold = last * 0.2f;
        var lrFlag = false;
        var lrMade = 0;

        float lookInterval = Rng.Range(15000, 20000);
        var lookThreshold = lookInterval;
        var lookSwitches = 0;
        var pair = config.blockStyles1;

        var previousTime = first;
        var previousLane = 0;
        for (var i = 0; i < n; i++)
        {
            var note = list[i];
            if (note.time > posEndTime)
            {
                (MusicCenter.Instance ?? throw new InvalidOperationException("no song centre: the application is quitting")).stopIndex = i;
                break;
            }

            if (note.time > boomThreshold)
            {
                boomFlag = true;
                boomThreshold += boomInterval;
            }

            if (note.time > lrThreshold)
            {
                lrFlag = true;
                lrThreshold += lrInterval;
            }

            if (note.time > lookThreshold)
            {
                lookSwitches++;
                lookThreshold += lookInterval;
                pair = lookSwitches % 2 == 1 ? config.blockStyles2 : config.blockStyles1;
            }

            var lane = GetNewIndex(previousLane, note.pressKey, (note.time - previousTime) / 1000f);
            note.index = lane;

            var kind = note.pressKey;
            var height = 0f;
            var x = 0f;
            var bombs = 0;
            int[]? candidates = null;
            switch (kind)
            {
                case RhythmKind.Light:
                    note.style = pair[0];
                    height = light_y;
                    x = LaneX(lane);
                    if (isNear)
                    {
                        isNear = false;
                    }
                    else
                    {
                        bombs = Rng.Value >= 0.5f ? 2 : 1;
                        if (TryLaneMove(i, ref lrFlag, ref lrMade))
                        {
                            // The converted note takes the road beside this one.
                            bombs = 0;
                        }
                        else
                        {
                            candidates = GetBoomIdxs(bombs, lane, 1);
                        }
                    }

                    break;

                case RhythmKind.Heavy:
                    note.style = pair[0];
                    height = heavy_y;
                    x = LaneX(lane);
                    if (isNear)
                    {
                        isNear = false;
                    }
                    else
                    {
                        bombs = GetBooms(2);
                        if (bombs == 3)
                        {
                            bombs = 2;
                        }

                        if (bombs > 0)
                        {
                            candidates = GetBoomIdxs(bombs, lane, 2);
                        }
                    }

                    break;

                case RhythmKind.LrMove:
                    note.style = pair[0];
                    height = light_y;
                    x = LaneX(lane);
                    isNear = false;
                    break;

                case RhythmKind.StartLong or RhythmKind.EndLong or RhythmKind.StartLightLong or RhythmKind.EndLightLong:
                    note.style = pair[0];
                    height = long_y;
                    x = LaneX(lane);
                    break;

                case RhythmKind.StartHigh or RhythmKind.EndHigh:
                    note.style = pair[0];
                    height = high_y;
                    break;

                case RhythmKind.Bang:
                    // A bomb of the beat map looks like the bombs laid beside notes: left with its
                    // old look, a note's, it would show no bomb at all.
                    note.style = pair[1];
                    break;
            }

            if (lane == previousLane)
            {
                lineBlockCount++;
                if (lineBlockCount == gameNandu.maxLine - 1)
                {
                    bombs = 0;
                }
            }
            else
            {
                lineBlockCount = 0;
            }

            note.len = 20f + (playerSpeed * ((note.time / SToMs) + 1f));
            note.pos = Place(note.len, height, x);

            if (bombs > 0 && (i < 2 || list[i - 1].pressKey != RhythmKind.LrMove))
            {
                var gated = gameNandu.boomCount > 0;
                if (!gated || boomFlag)
                {
                    boomFlag = false;
                    AddBombs(i, note, lane, previousLane, candidates, pair[1]);
                }
            }

            previousLane = lane;
            previousTime = note.time;
        }

        list.AddRange(addRhythms);
        StableSort.Sort(list, ByTime);
        addRhythms.Clear();
        isPosOk = true;
    }

    /// <summary>The lane of a note that follows one in <paramref name="oldIdx"/> after <paramref name="timeGap"/> seconds.</summary>
    public int GetNewIndex(int oldIdx, string key, float timeGap)
    {
        var off = GetOffsetIndex(timeGap);
        if ((off == 0 && key != RhythmKind.Light) || RhythmKind.IsLongEnd(key))
        {
            return Math.Clamp(oldIdx, 0, 3);
        }

        if (off == 5)
        {
            return Rng.Range(0, 5);
        }

        if (off == 0)
        {
            return oldIdx;
        }

        return Rng.Range(Math.Max(0, oldIdx - off), Math.Min(roadnum - 1, oldIdx + off) + 1);
    }

    /// <summary>How far the lane may move after a gap of <paramref name="timeGap"/> seconds: 0, 1, 3 or 5 (anywhere).</summary>
    public int GetOffsetIndex(float timeGap)
    {
        if (timeGap <= Config.AbsLine[NanduEnum.AbsLine] || timeGap <= gameNandu.small)
        {
            return 0;
        }

        if (timeGap <= gameNandu.middle)
        {
            if (Rng.Range(0, 2) != 0)
            {
                lineBlockCount = 0;
                isNear = true;
                return 1;
            }

            lineBlockCount++;
            if (lineBlockCount >= gameNandu.maxLine)
            {
                lineBlockCount = 0;
                isNear = true;
                return 1;
            }

            return 0;
        }

        if (timeGap <= gameNandu.big)
        {
            return gameNandu.name == "superhard" ? 5 : 3;
        }

        return timeGap > gameNandu.moreBig ? 5 : 0;
    }

    /// <summary>How many bombs a note gets: 0 unless a draw falls within the rule's chance.</summary>
    public int GetBooms(int off)
    {
        if (Rng.Value > gameNandu.boomP)
        {
            return 0;
        }

        var max = off == 1 ? gameNandu.maxBoomNumLight : gameNandu.maxBoomNumHeavy;
        return Rng.Range(1, max + 1);
    }

    /// <summary>Candidate lanes for <paramref name="len"/> bombs beside a note in lane <paramref name="idx"/> (off 1: light, 2: heavy).</summary>
    public int[] GetBoomIdxs(int len, int idx, int off) => len switch
    {
        1 => GetBangX1(idx, off),
        2 => GetBangX2(idx, off),
        3 => GetBangX3(idx, off),
        4 => GetBangX4(idx),
        _ => [],
    };

    /// <summary>One candidate lane, by the band a draw falls in.</summary>
    public int[] GetBangX1(int idx, int off)
    {
        if (off is not (1 or 2))
        {
            return [];
        }

        var band = DrawBand();
        if (off == 1)
        {
            return idx switch
            {
                0 => [band switch { Band.Near => 1, Band.Middle => 2, Band.Far => Rng.Range(3, 5), _ => 0 }],
                4 => [band switch { Band.Near => 3, Band.Middle => 2, Band.Far => 4 - Rng.Range(3, 5), _ => 0 }],
                _ => [band switch
                {
                    Band.Near => Toss() ? idx - 1 : idx + 1,
                    Band.Middle => Toss() ? (idx - 2 < 0 ? idx - 1 : idx - 2) : (idx + 2 > 4 ? idx + 1 : idx + 2),
                    Band.Far => Toss() ? 0 : 4,
                    _ => 0,
                }],
            };
        }

        return idx switch
        {
            0 => [band switch { Band.Near => 2, Band.Middle => 3, Band.Far => 4, _ => 0 }],
            4 => [band switch { Band.Near => 2, Band.Middle => 1, _ => 0 }],
            _ => [band switch
            {
                Band.Near => idx - 2 < 0 ? idx + 2 : idx - 2,
                Band.Middle => Toss() ? (idx - 2 < 0 ? 4 : idx - 2) : (idx + 2 > 4 ? 0 : idx + 2),
                _ => idx == 2 ? (Toss() ? 0 : 4) : 0,
            }],
        };
    }

    /// <summary>Two candidate lanes, by the band a draw falls in.</summary>
    public int[] GetBangX2(int idx, int off)
    {
        if (off is not (1 or 2))
        {
            return [];
        }

        var band = DrawBand();
        if (off == 1)
        {
            return idx switch
            {
                0 => band switch { Band.Near => [1, 2], Band.Middle => [2, 3], Band.Far => [3, 4], _ => [0, 0] },
                4 => band switch { Band.Near => [3, 2], Band.Middle => [2, 1], Band.Far => [0, 1], _ => [0, 0] },
                _ => band switch
                {
                    Band.Near => BothSides() ? [idx - 1, idx + 1]
                        : Toss() ? [idx - 1, idx - 2 < 0 ? idx + 3 : idx - 2]
                        : [idx + 2 > 4 ? 0 : idx + 2, idx + 1],
                    Band.Middle => BothSides() ? [0, 4]
                        : Toss() ? [idx - 2 < 0 ? idx + 3 : idx - 2, idx - 3 < 0 ? idx + 2 : idx - 3]
                        : [idx + 2 > 4 ? idx - 3 : idx + 2, idx + 3 > 4 ? idx - 2 : idx + 3],
                    Band.Far => BothSides() ? [0, 4] : [0, 0],
                    _ => [0, 0],
                },
            };
        }

        return idx switch
        {
            0 => band == Band.Near ? (BothSides() ? [2, 4] : [2, 3]) : [3, 4],
            4 => band == Band.Near ? (BothSides() ? [0, 2] : [1, 2]) : [0, 1],
            _ => band == Band.Near ? (BothSides() ? [idx + 2, idx - 1] : [0, 0])
                : idx switch { 1 => [3, 4], 2 => [0, 4], _ => [0, 1] },
        };
    }

    /// <summary>Three candidate lanes: a heavy note's lanes without two from <paramref name="idx"/>, a light note's without <paramref name="idx"/> and one at random.</summary>
    public int[] GetBangX3(int idx, int off) => off switch
    {
        2 => GetRandomChilds(Lanes, idx, 2),
        1 => GetRandomChilds(GetRandomChilds(Lanes, idx, 1), Rng.Range(0, 4), 1),
        _ => [],
    };

    /// <summary>The four lanes other than <paramref name="idx"/>.</summary>
    public int[] GetBangX4(int idx) => GetRandomChilds(Lanes, idx, 1);

    /// <summary>
    /// <paramref name="array"/> without the <paramref name="off"/> entries from position
    /// <paramref name="index"/> on; always <paramref name="off"/> entries shorter, so near the end
    /// it keeps the first ones (index 4, off 2 of five lanes gives {0, 1, 2}).
    /// </summary>
    public int[] GetRandomChilds(int[] array, int index, int off)
    {
        var result = new int[Math.Max(0, array.Length - Math.Max(0, off))];
        var k = 0;
        for (var j = 0; j < array.Length && k < result.Length; j++)
        {
            if (j == index && off > 0)
            {
                j += off - 1;
                continue;
            }

            result[k++] = array[j];
        }

        return result;
    }

    private enum Band
    {
        Near,
        Middle,
        Far,
        None,
    }

    private Band DrawBand()
    {
        var r = Rng.Value;
        if (r <= gameNandu.nearBoomP)
        {
            return Band.Near;
        }

        if (r <= gameNandu.nearBoomP + gameNandu.middleBoomP)
        {
            return Band.Middle;
        }

        return r <= gameNandu.nearBoomP + gameNandu.middleBoomP + gameNandu.farBoomP ? Band.Far : Band.None;
    }

    // A toss picks the first choice on 0 of a whole number from 0 to 2.
    private static bool Toss() => Rng.Range(0, 2) == 0;

    private bool BothSides() => Rng.Value <= gameNandu.lr_boomP;

    private float LaneX(int lane) => min_x_value_old + (offX * lane);

    /// <summary>The level-spline sample at <paramref name="len"/>, moved up by <paramref name="height"/> and sideways by <paramref name="x"/>.</summary>
    private SplineSample Place(float len, float height, float x)
    {
        var sample = levelSpline!.EvaluateByDistance(len);
        sample.Position += (sample.Up * height) + (sample.Right * x);
        return sample;
    }

    /// <summary>Turns the note after light note <paramref name="i"/> (and maybe the one after it) into lane moves.</summary>
    private bool TryLaneMove(int i, ref bool lrFlag, ref int lrMade)
    {
        var n = list.Count;
        if (lrCount <= 0 || lrMade >= lrCount || !lrFlag || i + 1 >= n)
        {
            return false;
        }

        var next = list[i + 1];
        if (next.time - list[i].time < lrmoveTimeGap || !RhythmKind.IsBlock(next.pressKey))
        {
            return false;
        }

        next.pressKey = RhythmKind.LrMove;
        lrMade++;

        // The second note joins only when it follows closer than the gap (strictly), unlike the first.
        if (hasLineMove && i + 2 < n && list[i + 2].time - next.time < lrmoveTimeGap && RhythmKind.IsBlock(list[i + 2].pressKey))
        {
            list[i + 2].pressKey = RhythmKind.LrMove;
        }

        lrFlag = false;
        return true;
    }

    private void AddBombs(int i, Rhythm note, int lane, int previousLane, int[]? candidates, BlockStyle look)
    {
        // Right after a long note ends, the player is steering out of it: no bomb there.
        if (candidates is null || RhythmKind.IsLongEnd(list[i == 0 ? 0 : i - 1].pressKey))
        {
            return;
        }

        var heavy = note.pressKey == RhythmKind.Heavy;
        for (var k = 0; k < candidates.Length; k++)
        {
            var c = candidates[k];
            if (Array.IndexOf(candidates, c, 0, k) >= 0
                || Math.Abs(c - lane) <= 1
                || Math.Abs(c - previousLane) <= 1
                || (heavy && Math.Abs(c - lane) == 2))
            {
                continue;
            }

            ADDADDBOOM(note, note.time, c, look);
        }
    }

    /// <summary>Makes one bomb in lane <paramref name="num"/> beside <paramref name="item"/>; it waits in <see cref="addRhythms"/>.</summary>
    private bool ADDADDBOOM(Rhythm item, float nowTime, int num, BlockStyle style)
    {
        var sample = Place(20f + (playerSpeed * ((item.time / SToMs) + 1f)), boom_y, min_x_value_old + (offX_Old * num));
        addRhythms.Add(new Rhythm(nowTime, RhythmKind.Bang, num, sample, style));
        return false;
    }
}
