/*
 * Runs the car against its song, its trigger contacts and its painted model, one test class for
 * each. The song tests start run and music together, then compare the car's clock with
 * GameClock.SongTarget for the music position. The contact tests place trigger boxes on the road
 * and read the hits the rig records. The model tests store a car index before the car is made,
 * then look at the first child of the holder.
 */
using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Game.Content;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

namespace Tavrune.Game.Tests.Run;

/// <summary>The car with the song: the clock kept in step with it, and notes met as the car reaches them.</summary>
public sealed class RoleSongTests : IDisposable
{
    /// <summary>
    /// Negative on purpose, so that a lost sign shows: the clock should stand 1 - 0.2 = 0.8 s past
    /// the song position.
    /// </summary>
    private const float Alignment = -0.2f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the rig's host is up when the
    /// constructor asks for the sound manager.
    /// </summary>
    private readonly CarRig rig = new();
    private readonly AudioSource music;

    public RoleSongTests()
    {
        var sound = SoundManager.Instance ?? throw new InvalidOperationException("no sound manager");
        sound.Init();
        music = sound._audioSource ?? throw new InvalidOperationException("no music source");
        // The clock follows the music only while this clip is the one playing; the "another clip"
        // case below relies on that.
        CarRig.Songs.nowclip = TinyWav.Clip("song", 40f);
        CarRig.Config.Alignment_offset = Alignment;
    }

    public void Dispose() => rig.Dispose();

    private Role Car => rig.Car;

    /// <summary>The run started and the song started as the director starts it: at clock 1 s plus the alignment.</summary>
    private void StartRunAndSong()
    {
        Car.AnimStopCallBack();
        // At clock 0.8 s a song at position 0 already matches its target, so starting it here
        // causes no jump.
        Assert.True(rig.Host.RunUntil(() => Car.gameTime >= GameClock.SongLead + Alignment, 2.0));
        // The rig's StartSong hook only counts calls, so the song has to be played by hand.
        SoundManager.Instance!.AudioPlay(CarRig.Songs.nowclip, false);
        // Leaves time for a small starting difference to be pulled away: 60 frames at 2 ms can
        // close 0.12 s.
        rig.Host.RunFor(1.0);
    }

    [Fact]
    public void Once_the_song_plays_the_clock_stands_one_second_plus_the_alignment_past_it()
    {
        StartRunAndSong();
        // Read before the step, because the frame sets the clock from the position the music had
        // when the frame began. Reading it afterwards would be a frame, about 17 ms, off.
        var song = music.Time;
        Assert.InRange(song, 0.9f, 1.1f);
        rig.Host.Step();
        Assert.Equal(GameClock.SongTarget(song, Alignment), Car.gameTime, 3);
    }

    [Fact]
    public void A_frame_longer_than_a_third_of_a_second_puts_the_clock_back_on_the_song_at_once()
    {
        StartRunAndSong();
        rig.Host.Step(0.6);

        // The frame gave the clock 1/3 s, the song played 0.6 s: the next frame sets the clock there.
        var song = music.Time;
        // The song is now about a quarter of a second or more ahead, past the tenth at which the
        // clock is set rather than pulled, so one frame is enough.
        rig.Host.Step();
        Assert.Equal(GameClock.SongTarget(song, Alignment), Car.gameTime, 4);
        // Distance follows from the clock alone, at 50 units a second from 20, so a clock of 2 s
        // gives 120.
        Assert.Equal((50.0 * Car.gameTime) + 20.0, Car.player_now_len, 2);
    }

    [Fact]
    public void A_song_50_ms_ahead_pulls_the_clock_2_ms_a_frame()
    {
        StartRunAndSong();
        // 50 ms is below the tenth that would set the clock at once, so it is pulled: 0.05 / 0.002
        // = 25 frames.
        music.Time += 0.05f;
        var clocks = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            // Taken before each step, so 40 readings give 39 differences.
            clocks.Add(Car.gameTime);
            rig.Host.Step();
        }

        var steps = clocks.Zip(clocks.Skip(1), (a, b) => b - a).ToList();
        // The first 20 frames lie well inside the 25 of pulling, and from the 31st on the clock
        // must be back to plain frame time. The frames between are left out because the last,
        // smaller pull falls there.
        Assert.All(steps.Take(20), s => Assert.Equal((1.0 / 60.0) + 0.002, s, 6));
        Assert.All(steps.Skip(30), s => Assert.Equal(1.0 / 60.0, s, 6));
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("another clip")]
    public void Without_the_run_song_playing_the_clock_runs_on_frame_time_alone(string why)
    {
        StartRunAndSong();
        if (why == "paused")
        {
            SoundManager.Instance!.AudioPause();
        }
        else
        {
            SoundManager.Instance!.AudioPlay(TinyWav.Clip("preview", 40f), false);
        }

        // Puts the song far behind, so a clock still following it would drop back instead of
        // gaining exactly one second.
        music.Time = 0f;
        var clock = Car.gameTime;
        rig.Host.RunFor(1.0);
        Assert.Equal(clock + 1.0, Car.gameTime, 6);
    }
}

/// <summary>What the car's trigger box meets.</summary>
public sealed class RoleContactTests : IDisposable
{
    private CarRig? rig;

    public void Dispose() => rig?.Dispose();

    // Frame rates down to a slow phone's: the box is swept over each frame.
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(20)]
    [InlineData(8)]
    public void Every_note_in_the_lane_is_hit_once_no_more_than_one_unit_before_the_car_reaches_it(int fps)
    {
        rig = new CarRig();
        // The car starts at 20 and covers 100 units in 2 s, so it passes each of these. At 8 fps
        // it moves 6.25 units a frame, more than a note's depth of 1.
        var ahead = new[] { 40f, 47.3f, 61f, 75.5f, 90.2f }.Select(d => rig.Note(d)).ToList();
        var aside = rig.Note(55f, lane: 2f);
        rig.Drive();
        rig.Host.RunFor(2.0, 1.0 / fps);

        // Comparing whole sequences also rules out a second hit, a missed note and a wrong order.
        Assert.Equal(ahead, rig.Hits.Select(h => h.Note));
        foreach (var (note, carZ) in rig.Hits)
        {
            // The road runs straight along z, so the difference in z is the distance left when the
            // hit came; negative means the car was already past.
            var early = note.Transform.Position.Z - carZ;
            Assert.True(early <= 1f + 1e-4f, $"{note.Transform.Position.Z}: hit {early} units early at {fps} fps");
            // A hit may come late by one frame of travel at most: 50 / 60 = 0.83 units at 60 fps,
            // 6.25 at 8 fps.
            Assert.True(early >= -50f / fps, $"{note.Transform.Position.Z}: hit {-early} units late at {fps} fps");
        }

        Assert.DoesNotContain(aside, rig.Hits.Select(h => h.Note));
    }

    [Fact]
    public void A_note_the_car_has_passed_is_not_hit_when_steered_into()
    {
        rig = new CarRig();
        // The car waits at 20, so this note is 0.8 behind it and one steering move to the side.
        var behind = rig.Note(19.2f, lane: 2f);
        rig.Host.Step();
        // At the default sensitivity of 24 this share moves the model 2 units, into the note's
        // lane.
        rig.Car.MoveX(2f / 24f);
        rig.Host.RunFor(0.1);
        // Confirms that the steering took place; otherwise the empty hit list would prove nothing.
        Assert.Equal(2f, rig.Holder.LocalPosition.X, 4);
        Assert.Empty(rig.Hits);
    }

    [Theory]
    [InlineData("JumpLStep(Clone)", rotate_sensitive.left)]
    [InlineData("JumpRStep(Clone)", rotate_sensitive.right)]
    [InlineData("JumpStep(Clone)", rotate_sensitive.middle)]
    public void A_jump_step_makes_the_car_jump_rolling_to_its_side(string name, rotate_sensitive side)
    {
        CarJumpAnim? jump = null;
        rig = new CarRig(beforeCar: () => jump = new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>());
        Assert.NotNull(jump);
        // The jump lifts the model holder, not the car object that follows the road.
        Assert.Same(rig.Holder, jump.jump_car);

        var step = new SceneObject(name) { Tag = Role.jumpTAG };
        // Ten units ahead is 0.2 s of driving, so the 0.3 s run below ends while the car is in the
        // air.
        step.Transform.Position = new Vector3(0f, 0f, 30f);
        var box = step.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        rig.Drive();
        rig.Host.RunFor(0.3);

        Assert.Equal(side, RoleCollider.GetSensitiveByName(name));
        Assert.Equal(side, jump.user_rotate_sensitive);
        Assert.True(rig.Holder.LocalPosition.Y > 1.5f, $"the car is at {rig.Holder.LocalPosition.Y} mid-jump");
        rig.Host.RunFor(1.0);
        Assert.Equal(1f, rig.Holder.LocalPosition.Y, 4);
        Assert.Equal(Quaternion.Identity, rig.Holder.LocalRotation);
        // A jump step is told from a note by its tag, so meeting it must not count as a hit.
        Assert.Empty(rig.Hits);
    }
}

/// <summary>The car's model: the built-in three, and the catalogue's cars painted from their colour files.</summary>
public sealed class CarModelTests : IDisposable
{
    private CarRig? rig;

    public void Dispose()
    {
        rig?.Dispose();
        // The catalogue is static and would otherwise stay set up for later tests.
        Assets.Reset();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_built_in_car_sits_in_the_holder_as_its_first_child_painted_in_its_colours(int index)
    {
        // The index has to be stored before the car is made, because the model is already in the
        // holder when the rig is ready.
        rig = new CarRig(beforeCar: () => StoredSettingsTable.CarIndex.Set(index));
        var model = rig.Holder.GetChild(0).SceneObject;
        Assert.Equal("car_" + index + "(Clone)", model.Name);
        Assert.Same(model, rig.Holder.SceneObject.GetComponent<RoleCollider>()!.model);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        // The expected colours go through a component on a separate object, so they are not read
        // from the model being checked.
        var expected = CarModel.BuiltInColours(index, new SceneObject("paint").AddComponent<CarColours>());
        AssertPainted(model, expected.body, expected.wheel);
    }

    [Fact]
    public void A_catalogue_car_arrives_from_the_catalogue_and_is_built_from_its_colour_file()
    {
        // The order matters: the catalogue is connected, its files are copied into the data
        // folder, it is initialised from that copy, and only then is car 3, the first past the
        // built-in 0 to 2, selected for the car to load.
        rig = new CarRig(beforeCar: () =>
        {
            GameSetup.ConnectCatalogue();
            var site = DataFolder.Resolve("site");
            var aa = Path.Combine(site, "aa");
            Directory.CreateDirectory(Path.Combine(aa, "cars"));
            File.Copy(Repository.File("content", "aa", "catalog.json"), Path.Combine(aa, "catalog.json"));
            foreach (var file in Directory.GetFiles(Repository.File("content", "aa", "cars")))
            {
                File.Copy(file, Path.Combine(aa, "cars", Path.GetFileName(file)));
            }

            Assets.Initialize(new Uri(Path.Combine(aa, "catalog.json")).AbsoluteUri);
            StoredSettingsTable.CarIndex.Set(3);
        });

        var collider = rig.Holder.SceneObject.GetComponent<RoleCollider>()!;
        // The catalogue's workers run on real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stepping lets the collider take up a finished load, and the sleep gives the workers
        // time. After 10 s the loop gives up and the null check fails the test.
        while (collider.model is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            rig.Host.Step();
            Thread.Sleep(1);
        }

        Assert.NotNull(collider.model);
        Assert.Same(collider.model, rig.Holder.GetChild(0).SceneObject);
        // These literals must match the repository's colour file for this car, so repainting it
        // there means changing them here.
        AssertPainted(collider.model!, "#E8453C".HexToColor(), "#202328".HexToColor());
    }

    [Fact]
    public void Every_car_has_a_body_a_cabin_and_four_wheels_on_the_road_one_unit_below_its_holder()
    {
        var host = new Tavrune.Engine.Hosting.HeadlessHost();
        try
        {
            var car = CatalogueTemplates.BuildCar("""{"name":"car_9","body":"#112233","trim":"#FFFFFF","glass":"#9FD8FF","wheel":"#000000"}"""u8.ToArray());
            Assert.Equal("#112233".HexToColor(), car.GetComponent<CarColours>()!.body);
            foreach (var name in CarModel.WheelNames)
            {
                var wheel = car.Transform.Find(name) ?? throw new InvalidOperationException(name + " is missing");
                // Hub height less the radius is the lowest point of the wheel, which has to touch
                // the ground level.
                Assert.Equal(CarModel.Ground, wheel.LocalPosition.Y - CarModel.WheelRadius, 4);
            }

            Assert.NotNull(car.Transform.Find("Body"));
            Assert.NotNull(car.Transform.Find("Cabin"));
        }
        finally
        {
            host.Dispose();
        }
    }

    private static void AssertPainted(SceneObject model, Tavrune.Engine.Mathematics.Color body, Tavrune.Engine.Mathematics.Color wheel)
    {
        Assert.Equal(body, model.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.All(CarModel.WheelNames, n => Assert.Equal(wheel, model.Transform.Find(n)!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color));
    }
}
