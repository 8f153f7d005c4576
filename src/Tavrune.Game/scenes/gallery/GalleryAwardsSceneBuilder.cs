using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Setup;

/// <summary>
/// A developer page, not part of the game: the rewards of the result screen played through. The
/// gift track advances from one step of three to two, the cards are dealt and three of them turn
/// (the first finds the gift, as on a first opening), and at 3.5 s the unlock reveal shows the
/// gift; a world-space text floats above the track. The player's stored reward counts are put
/// back as soon as the page changes them. Opened with --gallery awards.
/// </summary>
public static class GalleryAwardsSceneBuilder
{
    public const string Name = "GalleryAwards";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        Time.targetFrameRate = 60;
        AwardViews.Register();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.BackgroundColor = Color.FromBytes(20, 18, 44);
        var label = new SceneObject("coins 3D");
        label.Transform.LocalPosition = new Vector3(0f, -5.2f, 10f);
        var text = label.AddComponent<TextMesh>();
        text.Content = "1234";
        text.CharacterSize = 0.9f;
        text.Color = AwardSprites.Gold;

        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        var trackHolder = UIBuilder.Panel("slider", canvas).At(new Vector2(0f, 860f), new Vector2(1080f, AwardViews.TrackHeight));
        var slider = AwardViews.AddSlider(trackHolder);
        var panel = AwardViews.AddPanel(canvas);
        var reveal = AwardViews.AddUnlockPanel(canvas);
        var driver = canvas.SceneObject.AddComponent<GalleryAwardsDriver>();
        driver.slider = slider;
        driver.panel = panel;
        driver.reveal = reveal;
    }
}

/// <summary>Plays the rewards gallery through on a clock of its own, and keeps the player's stored counts.</summary>
public sealed class GalleryAwardsDriver : Component
{
    public AwardSlider? slider;
    public AwardPanel? panel;
    public UnLockAnimPanel? reveal;

    private static readonly float[] PickTimes = [1.0f, 1.5f, 2.0f];
    private static readonly int[] PickSiblings = [0, 4, 8];

    private int keptSteps;
    private int keptOpenings;
    private bool keptNoGift;
    private float clock;
    private int picks;
    private bool revealed;

    protected override void Awake()
    {
        keptSteps = Keys.AlreadyAward.Get();
        keptOpenings = Keys.HistoryAwardNum.Get();
        keptNoGift = Keys.LastNoGetBest.Get();
    }

    protected override void Start()
    {
        var gift = TableHelper.AllTables.AwardGift.Data[1];
        if (PlayerCenter.Instance is { } player)
        {
            player.gameResult = EnumDotData.win;
        }

        slider?.Init(1, gift.Finish, true, null);
        if (panel is not null)
        {
            Keys.HistoryAwardNum.Set(0);
            panel.historyAwardNum = 0;
            panel.SetGift(gift);
            panel.InitUI();
        }
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        if (panel is not null && picks < PickTimes.Length && clock >= PickTimes[picks])
        {
            panel.OnBtnAwardItem(panel.awardParent!.GetChild(PickSiblings[picks]).GetComponent<AwardItem>()!);
            picks++;
        }

        if (!revealed && clock >= 3.5f && reveal is not null)
        {
            revealed = true;
            panel?.OnBtnConfirm();
            reveal.ShowGift(TableHelper.AllTables.AwardGift.Data[1]);
        }
    }

    // The page plays with the real store: whatever it changed goes back at once.
    protected override void LateUpdate()
    {
        if (Keys.AlreadyAward.Get() != keptSteps)
        {
            Keys.AlreadyAward.Set(keptSteps);
        }

        if (Keys.HistoryAwardNum.Get() != keptOpenings)
        {
            Keys.HistoryAwardNum.Set(keptOpenings);
        }

        if (Keys.LastNoGetBest.Get() != keptNoGift)
        {
            Keys.LastNoGetBest.Set(keptNoGift);
        }
    }
}
