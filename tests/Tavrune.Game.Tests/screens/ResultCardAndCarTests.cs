/*
 * Opens the result screen through ResultRig.Enter and checks the car on it, the card for the song
 * and the analytics calls it makes. Stored settings and the static managers are set before Enter,
 * since the screen fills itself from them as it opens. Car templates and preview clips reach the
 * screen as later answers, and the tests hand these in themselves through OnCatalogueCar and
 * OnClip. Each answer carries the Visit or Filling it was asked under, so a test can keep an old
 * value and deliver an answer that comes too late.
 */
using System.Numerics;
using System.Text;
using Tavrune.Engine.Core;
using Tavrune.Game.Tests.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens;

/// <summary>The result screen's car, its song card and what it reports.</summary>
public sealed class ResultCardAndCarTests
{
    private const string CatalogueCar = "Assets/_A/Car/car_41.prefab";

    /// <summary>
    /// When the car's template arrives, measured against the visit that asked for it. Built stands
    /// for a car that needs no answer, so nothing is delivered in that case.
    /// </summary>
    public enum Arrival
    {
        Built,
        Answered,
        AfterLeaving,
        ForAnEarlierVisit,
    }

    // The catalogue's answer is given by hand: this world's catalogue has no address.
    [Theory]
    [InlineData(0, Arrival.Built, 1)]
    [InlineData(4, Arrival.Answered, 1)]
    [InlineData(4, Arrival.AfterLeaving, 0)]
    [InlineData(4, Arrival.ForAnEarlierVisit, 0)]
    public void The_equipped_car_stands_on_the_screen_once_it_is_there_and_only_for_its_own_visit(int car, Arrival arrival, int shown)
    {
        using var rig = new ResultRig();
        var template = CatalogueTemplates.BuildCar(Encoding.UTF8.GetBytes("""{"name": "car_41", "body": "#FF0000"}"""));
        Keys.CarIndex.Set(car);
        var screen = rig.Enter(won: true);
        // Kept apart from screen, which is replaced when the result screen is entered a second
        // time.
        var asked = screen;
        // Car 0 stands there as soon as the screen is entered, while car 4 leaves the holder empty
        // until its template is handed in.
        Assert.Equal(car > 2 ? 0 : 1, screen.cars!.SceneObject.ChildCount);
        if (arrival == Arrival.AfterLeaving)
        {
            Scenes.Load("Hall");
            rig.Host.Step();
        }
        else if (arrival == Arrival.ForAnEarlierVisit)
        {
            screen = rig.Enter(won: true);
        }

        if (car > 2)
        {
            // The earlier visit's answer reaches both screens: the one it was for, and the one up now.
            asked.OnCatalogueCar(asked.Visit, template);
            // Unless a second visit was made, both names hold the same screen, and a second call
            // would deliver the answer twice.
            if (!ReferenceEquals(asked, screen))
            {
                screen.OnCatalogueCar(asked.Visit, template);
            }
        }

        rig.Host.Step();
        // Looks the screen up afresh, because after leaving for the hall there is none and the
        // count has to be 0. After a second visit this finds the new screen, whose own answer
        // never came, so it must be empty too.
        var stands = EngineObject.FindActive<GameResultScene>() is { } up ? up.cars!.SceneObject.ChildCount : 0;
        Assert.Equal(shown, stands);
        if (shown > 0)
        {
            var placed = screen.cars!.SceneObject.GetChild(0).Transform;
            Assert.Equal(new Vector3(0f, -60f, 200f), placed.LocalPosition);
            Assert.Equal(new Vector3(90f), placed.LocalScale);
        }
    }

    [Fact]
    public void After_a_loss_the_song_card_plays_the_same_song_from_its_preview_start()
    {
        using var rig = new ResultRig();
        var played = MusicCenter.Instance!.itemList[ResultRig.Played];
        played.ex_listen = "12.5";
        var sound = SoundManager.Instance!;
        var clip = Tavrune.Engine.Audio.AudioClip.FromFile(Repository.File("assets", "FreeMidi", "EN100.mp3"));
        // Started without looping, so the Loop checked below can only have been set by the result
        // screen.
        sound.AudioPlay(clip, false);

        rig.Enter(won: false);

        // The source was asked to start over from the preview, looping; the headless device keeps no position for it.
        Assert.Same(clip, sound._audioSource!.Clip);
        Assert.True(sound._audioSource.Loop);
        Assert.True(sound._audioSource.IsPlaying);
    }

    [Fact]
    public void The_cards_heart_is_its_own_and_leaves_the_song_lists_favourites_alone()
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won: true);
        var card = screen.resultMusic!;
        Assert.False(card.isLove);
        Assert.Same(card.noLove, card.love!.Sprite);

        card.SetLove();

        Assert.True(Keys.SongIsLike(ResultRig.Next).Get());
        Assert.Same(card.yesLove, card.love.Sprite);
        // Two settings are kept for a song: SongIsLike for the card's heart and SongLove for the
        // list's favourites. With no row linked, the card writes only the first.
        Assert.Equal(string.Empty, Keys.SongLove(ResultRig.Next).Get());

        // A linked song row follows the card through its own toggle, into the list's favourites.
        var row = new SceneObject("row").AddComponent<LittleItem>();
        row.item = MusicCenter.Instance!.itemList[ResultRig.Next];
        card.itt = row;
        // The heart is already on from the first call, so these two take it off and put it on
        // again, and the row has to end up on with it.
        card.SetLove();
        card.SetLove();
        Assert.Equal((true, "yes"), (row.love, Keys.SongLove(ResultRig.Next).Get()));
        Assert.True(Keys.SongIsLike(ResultRig.Next).Get());
    }

    /// <summary>
    /// The level has to match as a whole: "superhard" contains "hard" and yet gives kind 2. An
    /// empty or unknown level falls back to Easy, kind 0.
    /// </summary>
    [Theory]
    [InlineData("hard", "Hard", 1)]
    [InlineData("superhard", "Hell", 2)]
    [InlineData("", "Easy", 0)]
    [InlineData("anything", "Easy", 0)]
    public void The_difficulty_reads_as_its_word(string level, string english, int kind)
    {
        var (word, _, k) = ResultMusic.LevelOf(level);
        Assert.Equal((english, kind), (word, k));
    }

    /// <summary>
    /// Whether the run was won, the event, the field and the value it must carry. The music_number
    /// follows the song on the card: a win moves on to the next song and reports 2, a loss stays
    /// with the one played and reports 1.
    /// </summary>
    public static TheoryData<bool, string, string, object> Reports => new()
    {
        { true, nameof(EnumDotEvent.level), nameof(EnumDotItem.level_name), "Song S0" },
        { true, nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.胜利) },
        { true, nameof(EnumDotEvent.obtain), nameof(EnumDotItem.num), 40 },
        { true, nameof(EnumDotEvent.obtain), nameof(EnumDotItem.scence), nameof(EnumDotData.胜利) },
        { true, nameof(EnumDotEvent.game_result), nameof(EnumDotItem.miss_prob), 166 },
        { true, nameof(EnumDotEvent.game_result), nameof(EnumDotItem.music_number), 2 },
        { true, nameof(EnumDotEvent.game_result), nameof(EnumDotItem.music_name), "Song S1" },
        { false, nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.失败) },
        { false, nameof(EnumDotEvent.obtain), nameof(EnumDotItem.scence), nameof(EnumDotData.失败) },
        { false, nameof(EnumDotEvent.game_result), nameof(EnumDotItem.view_state), nameof(EnumDotData.lose) },
        { false, nameof(EnumDotEvent.game_result), nameof(EnumDotItem.music_number), 1 },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_screen_reports_the_run_through_the_analytics_seam(bool won, string eventName, string field, object value)
    {
        using var rig = new ResultRig();
        rig.Enter(won);

        // One matching call is enough, so the same event may be sent several times with other
        // fields.
        Assert.Contains(ResultRig.Dots(eventName), c => c.Has(field, value));
    }

    [Fact]
    public void A_new_players_result_reports_no_place_in_the_song_order_and_stores_no_start_song()
    {
        using var rig = new ResultRig();
        rig.Enter(won: true, newPlayer: true);

        Assert.Contains(ResultRig.Dots(nameof(EnumDotEvent.game_result)), c => c.Has(nameof(EnumDotItem.music_number), 0));
        Assert.Equal(string.Empty, Keys.OldWinId.Get());
        // The flag was up on entry and is down now, yet the report above still carries 0, so it
        // must not be cleared before the report has made use of it.
        Assert.False(ConfigCenter.Instance!.IsNewPlayer);
    }

    [Fact]
    public void A_preview_clip_loaded_for_an_earlier_filling_of_the_card_or_after_the_screen_is_gone_plays_nothing()
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won: true);
        var card = screen.resultMusic!;
        var sound = SoundManager.Instance!;
        var late = Tavrune.Engine.Audio.AudioClip.FromFile(Repository.File("assets", "FreeMidi", "EN100.mp3"));
        var earlier = card.Filling;
        // Filling the card again makes the value kept in earlier out of date, as if its clip had
        // still been loading when the song changed.
        card.Init(MusicCenter.Instance!.itemList["S2"]);

        card.OnClip(late, 0f, earlier);
        Assert.NotSame(late, sound._audioSource!.Clip);
        // The same clip under the current filling does play, which shows that the refusal above
        // came from the old value and not from the clip.
        card.OnClip(late, 0f, card.Filling);
        Assert.Same(late, sound._audioSource.Clip);
        Assert.True(card.pause!.SceneObject.ActiveSelf);

        // Silences the source first, so that a clip heard at the end could only come from the late
        // answer.
        sound.AudioStop();
        // This is the card's latest filling, so comparing fillings would let the clip through; it
        // has to be refused because the screen is gone.
        var current = card.Filling;
        Scenes.Load("Hall");
        rig.Host.Step();
        card.OnClip(late, 0f, current);
        Assert.False(sound._audioSource.IsPlaying);
    }
}
