using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// The finish line on a straight road with its bonus stretch laid out, and a car box tagged
/// "Player" under a body that the test drives along the road and resizes as the shield does.
/// </summary>
internal sealed class FinishRig : IDisposable
{
    public const float Len = 500f;

    public static readonly float[] Lanes = [-2.4f, -1.2f, 0f, 1.2f, 2.4f];

    public FinishRig()
    {
        FinishTemplate.Register();
        ConfigCenter.Instance!.levelSpline = LayoutHost.StraightRoad();
        var road = new SceneObject("blockParent");
        var finish = EngineObject.Instantiate(FinishTemplate.Load()!, road.Transform);
        finish.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, Len), Quaternion.Identity);
        Line = finish.GetComponent<WinCheck>()!;
        Line.coin = CoinTemplate;
        Line.InitStart(Lanes, Len);

        Car = new SceneObject("car") { Tag = Role.PlayerName };
        Car.AddComponent<Body>().IsKinematic = true;
        CarBox = Car.AddComponent<BoxCollider>();
        CarBox.IsTrigger = true;
        CarBox.Size = new Vector3(1f, 2f, 2f);
        CarBox.Center = new Vector3(0f, 1f, -0.5f);

        // The score keeper clears the run's coins when it starts.
        _ = ScoreManager.Instance;
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();

    public WinCheck Line { get; }

    public SceneObject Car { get; }

    public BoxCollider CarBox { get; }

    /// <summary>A coin with nothing on it but its name: the coin's own behaviour is not the line's.</summary>
    public static SceneObject CoinTemplate { get; } = SceneObject.CreateTemplate("coin");

    public SceneObject Board(int n) => Line.Transform.GetChild(n).SceneObject;

    public List<SceneObject> Coins => [.. Line.SceneObject.Children.Where(c => c.Name.StartsWith("coin", StringComparison.Ordinal))];

    /// <summary>Moves the car to <paramref name="x"/> at once, then drives it to z <paramref name="z"/> a frame at a time.</summary>
    public void DriveTo(float z, float x = 0f, float step = 0.5f)
    {
        var at = Car.Transform.Position;
        Car.Transform.Position = at with { X = x };
        for (var p = at.Z; p < z; p = MathF.Min(z, p + step))
        {
            Car.Transform.Position = new Vector3(x, 0f, MathF.Min(z, p + step));
            Host.Step();
        }
    }

    /// <summary>Changes the car's box where it stands, as the shield does, and runs the contact pass.</summary>
    public void Resize(float width)
    {
        CarBox.Size = CarBox.Size with { X = width };
        Host.Step();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public sealed class FinishLineTests : IDisposable
{
    private readonly FinishRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_shuffle_moves_every_element_and_a_pick_takes_different_entries_of_a_copy()
    {
        for (var seed = 0; seed < 300; seed++)
        {
            Rng.Seed(seed);
            var ints = WinCheck.SortRandom(new[] { 0, 1, 2, 3, 4 });
            Assert.All(Enumerable.Range(0, 5), k => Assert.NotEqual(k, ints[k]));
            Assert.Equal([0, 1, 2, 3, 4], ints.Order());

            var floats = WinCheck.SortRandom(new[] { 1f, 1.5f, 2f, 2.5f, 5f });
            Assert.NotEqual(1f, floats[0]);
            Assert.NotEqual(5f, floats[4]);

            var lanes = FinishRig.Lanes.ToArray();
            var picked = WinCheck.GetRandomChilds(lanes, 1 + (seed % 3));
            Assert.Equal(1 + (seed % 3), picked.Distinct().Count());
            Assert.Subset(FinishRig.Lanes.ToHashSet(), picked.ToHashSet());
            Assert.Equal(FinishRig.Lanes, lanes);
        }
    }

    [Fact]
    public void Every_board_shows_and_counts_a_multiplier_of_its_own_never_the_one_of_its_place()
    {
        var line = rig.Line;
        Assert.All(line.buffbs, picture => Assert.NotNull(picture));
        Assert.Equal(5, line.buffbs.Distinct().Count());
        var seen = new HashSet<float>();
        for (var n = 1; n <= WinCheck.Boards; n++)
        {
            var board = rig.Board(n);
            var k = line.Idxs[n - 1];
            Assert.NotEqual(n - 1, k);
            var buff = board.GetComponent<CoinAddBS>()!.AddBuff;
            Assert.Equal(line.winCoinBuff[k], buff);
            Assert.Same(line.buffbs[k], board.GetComponentInChildren<MeshRenderer>()!.Material.MainTexture);
            Assert.True(seen.Add(buff));

            // One board a lane, in the lanes' order, standing before the line.
            Assert.Equal(FinishRig.Lanes[n - 1], board.Transform.Position.X, 3);
            Assert.InRange(board.Transform.Position.Z, FinishRig.Len - WinCheck.SkillEndBefore, FinishRig.Len - 0.5f);
        }

        var quad = line.SceneObject.FindChild(WinCheck.QuadParName)!;
        Assert.Equal(FinishRig.Len - 85f, quad.Transform.Position.Z, 3);

        // In the order the car meets them: the shield on, the glow, the rows (81 to 3 before the
        // line), the shield off, the boards, the line.
        float[] order =
        [
            line.GetComponentInChildren<WinSkillUse>()!.Transform.Position.Z,
            quad.Transform.Position.Z,
            FinishRig.Len - 81f,
            FinishRig.Len - 3f,
            line.GetComponentInChildren<smallPlayerBox>()!.Transform.Position.Z,
            rig.Board(1).Transform.Position.Z,
            line.Transform.Position.Z,
        ];
        Assert.Equal(order.Order(), order);
        Assert.Equal(order.Length, order.Distinct().Count());
    }

    [Fact]
    public void The_coin_rows_are_laid_one_every_three_tenths_of_a_second_in_different_lanes_before_the_line()
    {
        // InitStart ran in the rig's set-up, followed by one frame.
        Assert.Empty(rig.Coins);
        rig.Host.RunFor(0.3);
        var firstRow = rig.Coins;
        Assert.InRange(firstRow.Count, 1, 3);
        Assert.All(firstRow, c => Assert.Equal(FinishRig.Len - 3f, c.Transform.Position.Z, 3));

        rig.Host.RunFor(8.2);
        var rows = rig.Coins.GroupBy(c => MathF.Round(c.Transform.Position.Z, 2)).OrderByDescending(g => g.Key).ToList();
        Assert.Equal(WinCheck.CoinRows, rows.Count);
        for (var i = 1; i <= WinCheck.CoinRows; i++)
        {
            var row = rows[i - 1];
            Assert.Equal(FinishRig.Len - (3f * i), row.Key, 2);
            var xs = row.Select(c => MathF.Round(c.Transform.Position.X, 2)).ToList();
            Assert.InRange(xs.Count, 1, 3);
            Assert.Equal(xs.Count, xs.Distinct().Count());
            Assert.All(xs, x => Assert.Contains(x, FinishRig.Lanes));
            Assert.All(row, c => Assert.Equal(WinCheck.CoinHeight, c.Transform.Position.Y, 3));
            Assert.All(row, c => Assert.True(c.ActiveSelf));
        }

        // The road's up turned a quarter about the road's right: the coin faces along the road.
        var up = Vector3.Transform(Vector3.UnitY, rows[0].First().Transform.Rotation);
        Assert.Equal(-1f, up.Z, 3);
        rig.Host.RunFor(2);
        Assert.Equal(rows.Sum(r => r.Count()), rig.Coins.Count);
    }

    [Fact]
    public void The_coin_rows_take_coins_made_with_the_line_and_copy_none_while_the_car_runs()
    {
        var spare = rig.Line.SceneObject.FindChild(WinCheck.SpareCoinsName)!;
        Assert.False(spare.ActiveSelf);
        var made = spare.Children.ToHashSet();
        Assert.Equal(WinCheck.CoinRows * 3, made.Count);

        rig.Host.RunFor(8.5);
        var laid = rig.Coins;
        Assert.InRange(laid.Count, WinCheck.CoinRows, WinCheck.CoinRows * 3);
        Assert.All(laid, c => Assert.Contains(c, made));
        Assert.Equal(made.Count - laid.Count, spare.ChildCount);
    }

    [Theory]
    [InlineData(7, 1.5f, 10)] // 10.5 goes to the even 10
    [InlineData(5, 2.5f, 12)] // 12.5 goes to 12
    [InlineData(9, 2.5f, 22)] // 22.5 goes to 22
    [InlineData(3, 2.5f, 8)] // 7.5 goes to 8
    [InlineData(0, 5f, 0)]
    [InlineData(13, 1f, 13)]
    [InlineData(13, 5f, 65)]
    public void The_first_board_the_car_crosses_multiplies_the_coins_halves_to_even(int coins, float buff, int expected)
    {
        var lane = Array.FindIndex(rig.Line.Idxs, k => rig.Line.winCoinBuff[k] == buff);
        ScoreManager.Instance!.getCoinNum = coins;
        var raised = 0;
        EventCenter.AddListener(EventEnum.CoinGetInGame, _ => raised++);

        rig.DriveTo(FinishRig.Len - 0.4f, FinishRig.Lanes[lane]);

        Assert.Equal(expected, ScoreManager.Instance!.getCoinNum);
        Assert.Equal(1, raised);
        Assert.False(CoinAddBS.isOk);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "level" && c.Has("level_seat", "reward_end"));
    }

    [Fact]
    public void Only_the_first_board_counts_even_when_the_car_widens_over_the_others_or_something_else_crosses_first()
    {
        // Something that is not the car, under a body, slides through a board first.
        var other = new SceneObject("stray");
        other.AddComponent<Body>();
        var box = other.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = Vector3.One;
        other.Transform.Position = rig.Board(1).Transform.Position + Vector3.UnitY;
        rig.Host.Step();
        rig.Host.Step();
        Assert.True(CoinAddBS.isOk, "a collider that is not the car used a board up");

        ScoreManager.Instance!.getCoinNum = 10;
        rig.DriveTo(FinishRig.Len - 0.4f, FinishRig.Lanes[2]);
        var counted = ScoreManager.Instance!.getCoinNum;
        Assert.Equal(CoinAddBS.Multiply(10, rig.Board(3).GetComponent<CoinAddBS>()!.AddBuff), counted);

        // Widened over every board while it overlaps them: no board counts again.
        rig.Car.Transform.Position = new Vector3(0f, 0f, FinishRig.Len - 0.8f);
        rig.Resize(6f);
        Assert.Equal(counted, ScoreManager.Instance!.getCoinNum);
    }

    [Fact]
    public void The_shield_trigger_acts_on_the_cars_first_contact_only()
    {
        var skills = 0;
        EventCenter.AddListener(EventEnum.UseSkill, _ => skills++);
        var stops = 0;
        EventCenter.AddListener(EventEnum.OnStopSkillCompolete, _ => stops++);

        rig.DriveTo(FinishRig.Len - WinCheck.SkillBefore + 0.6f, step: 0.4f);
        Assert.Equal(1, skills);

        // The shield widens the car's box over the trigger, which raises its enter again.
        rig.Resize(4f);
        Assert.Equal(1, skills);
        var level = ZuAdsManager.Calls.Where(c => c.EventName == "level").ToList();
        Assert.Single(level, c => c.Has("level_status", "胜利"));

        rig.Host.RunFor(0.35);
        Assert.Single(ZuAdsManager.Calls, c => c.EventName == "level" && c.Has("level_seat", 1));

        rig.DriveTo(FinishRig.Len - WinCheck.SkillEndBefore + 0.6f, step: 0.4f);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void The_shield_trigger_reports_the_reward_start_in_the_other_dialect_and_ignores_what_is_not_the_car()
    {
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        var skills = 0;
        EventCenter.AddListener(EventEnum.UseSkill, _ => skills++);
        rig.Car.Tag = "Untagged";
        rig.DriveTo(FinishRig.Len - WinCheck.SkillBefore + 0.6f, step: 0.4f);
        Assert.Equal(0, skills);

        rig.Car.Tag = Role.PlayerName;
        rig.Resize(1.2f);
        Assert.Equal(1, skills);
        Assert.Single(ZuAdsManager.Calls, c => c.EventName == "level" && c.Has("level_seat", "reward_start"));
    }

    [Fact]
    public void A_box_resized_on_the_line_does_not_win_a_second_time()
    {
        // The line kept across loads, so a second count-down would load the result scene again.
        Scenes.KeepAcrossLoads(rig.Line.Transform.Parent!.SceneObject);
        // Counted as they happen rather than by a stand-in builder: scene builders outlive the
        // world, so a stand-in would take the place of the real result screen for later runs.
        GameSceneBuilder.Register();
        var loads = 0;
        void Count(string name) => loads += name == WinCheck.ResultScene ? 1 : 0;
        Scenes.Loaded += Count;
        try
        {
            rig.DriveTo(FinishRig.Len, step: 0.4f);
            Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);

            rig.Resize(4f);
            rig.Host.RunFor(3);
        }
        finally
        {
            Scenes.Loaded -= Count;
        }

        Assert.Equal(1, loads);
    }
}
