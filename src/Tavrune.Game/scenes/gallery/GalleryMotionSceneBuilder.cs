/*
 * Fills one UI canvas with looping demos: tweens on boxes and a bar, a sequence, a particle
 * fountain, a song readout and a clock readout. Build only lays out objects and attaches
 * components; motion begins later, when each component's own Start or Update runs. Tweens pass
 * through TweenOnStart, which stores a factory in a GalleryTweenStarter on the animated object,
 * and that component calls it once in Start. GallerySong and GalleryClocks write to the Text on
 * their own object and rewrite it only when the displayed tenth of a second changes.
 */
using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The gallery's motion page: tweens of every common kind, a sequence, shakes, a particle
/// fountain, and the clocks. A developer page behind the App's flag.
/// </summary>
public static class GalleryMotionSceneBuilder
{
    public const string Name = "GalleryMotion";

    private static readonly Color page = Color.FromBytes(24, 28, 48);
    private static readonly Color panel = Color.FromBytes(40, 46, 74);
    private static readonly Color accent = Color.FromBytes(255, 214, 90);
    private static readonly Color ink = Color.FromBytes(236, 238, 246);

    public static void Build()
    {
        // The pages run at the game's own pace; measuring runs pass --uncapped.
        Time.targetFrameRate = 60;
        var canvas = UIBuilder.Canvas("MotionCanvas", 0).Rect;
        UIBuilder.Image("Background", canvas, page).Stretch();
        Label(canvas, "Title", "Motion gallery · 动效展示", 64f, accent, new Vector2(0f, 860f), new Vector2(1000f, 90f));

        var lane = Box(canvas, "Lane", new Vector2(0f, 690f), new Vector2(1000f, 160f), panel);
        var runner = Box(lane, "Runner", new Vector2(-420f, 0f), new Vector2(110f, 110f), Color.FromBytes(70, 120, 220));
        // The box swings between -420 and 420; with a half width of 55 its edge reaches 475,
        // inside the lane's half width of 500.
        runner.TweenOnStart(r => r.AnchorXTo(420f, 1.6f).Eased(Ease.InOutSine).Looped(Tween.Endless, LoopKind.Yoyo));

        var fader = Box(canvas, "Fader", new Vector2(-330f, 440f), new Vector2(300f, 240f), Color.FromBytes(220, 90, 90));
        Label(fader, "Label", "Fade · 淡入淡出", 36f, Color.White, Vector2.Zero, new Vector2(280f, 80f));
        var group = fader.SceneObject.AddComponent<PageGroup>();
        // The tween drives the PageGroup, not the box's image, so the rect argument is ignored.
        fader.TweenOnStart(_ => group.FadeTo(0.15f, 1.2f).Looped(Tween.Endless, LoopKind.Yoyo));

        var spinner = Box(canvas, "Spinner", new Vector2(0f, 440f), new Vector2(180f, 180f), accent);
        // A full turn ends at the angle it started from, and linear easing keeps the speed equal
        // across the seam between loops.
        spinner.TweenOnStart(s => s.LocalRotateBy(new Vector3(0f, 0f, -360f), 2f).Eased(Ease.Linear).Looped(Tween.Endless));

        var pulse = Box(canvas, "Pulse", new Vector2(330f, 440f), new Vector2(200f, 200f), Color.FromBytes(110, 200, 140));
        pulse.SceneObject.AddComponent<DoAnimTest>();

        var (barImage, bar) = UIBuilder.Image("Bar", canvas, Color.FromBytes(110, 200, 140)).At(new Vector2(0f, 200f), new Vector2(900f, 60f));
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        // From(1f) makes each pass start with a full bar, whatever the image's fill was before.
        bar.TweenOnStart(_ => barImage.FillTo(0f, 2.5f).From(1f).Eased(Ease.Linear).Looped(Tween.Endless));

        var (image, sequenceBox) = UIBuilder.Image("SequenceBox", canvas, Color.FromBytes(160, 110, 230)).At(new Vector2(-300f, -40f), new Vector2(160f, 160f));
        var label = Label(canvas, "SequenceLabel", "sequence · 序列", 34f, ink, new Vector2(200f, -40f), new Vector2(500f, 80f)).Component;
        // Join runs beside the Append before it, so each move shares its 0.6 s with a colour
        // change. One pass lasts 0.6 + 0.6 + 0.4 = 1.6 s. The second move returns to y -40 and the
        // starting purple, the values set when the box is built; change them together or the loop
        // will jump.
        sequenceBox.TweenOnStart(b => new Sequence()
            .Append(b.AnchorYTo(60f, 0.6f))
            .Join(image.ColorTo(accent, 0.6f))
            .AppendCallback(() => label.Content = "up · 上")
            .Append(b.AnchorYTo(-40f, 0.6f))
            .Join(image.ColorTo(Color.FromBytes(160, 110, 230), 0.6f))
            .AppendCallback(() => label.Content = "down · 下")
            .AppendInterval(0.4f)
            .Looped(Tween.Endless));

        var fountain = UIBuilder.Panel("Fountain", canvas).At(new Vector2(0f, -700f), new Vector2(1000f, 700f));
        var effect = fountain.SceneObject.AddComponent<ParticleEffect>();
        effect.Looping = true;
        // Rate times lifetime gives the live count: 60 × 1.6 = about 96 particles.
        effect.EmissionRate = 60f;
        effect.Lifetime = 1.6f;
        effect.StartSpeed = 700f;
        effect.StartSize = 26f;
        effect.SpreadAngle = 20f;
        // A particle shot straight up at 700 climbs 700² / (2 × 800), about 306 units, and is
        // falling again when its 1.6 s run out.
        effect.Gravity = new Vector3(0f, -800f, 0f);
        effect.StartColor = accent;
        effect.PlayWhenEnabled = true;
        fountain.SceneObject.AddComponent<ParticleSprites>();

        Label(canvas, "Clocks", "", 32f, ink, new Vector2(0f, -860f), new Vector2(1000f, 70f)).SceneObject.AddComponent<GalleryClocks>();
        var song = Label(canvas, "Song", "", 32f, accent, new Vector2(0f, -800f), new Vector2(1000f, 70f));
        // GallerySong assigns the clip and calls Play itself, and it finds this source through
        // GetComponent, so both must sit on the same object.
        song.SceneObject.AddComponent<AudioSource>().PlayOnEnable = false;
        song.SceneObject.AddComponent<GallerySong>();
    }

    private static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size, Color color) =>
        UIBuilder.Image(name, parent, color).At(position, size).Rect;

    private static UIPart<Text> Label(RectTransform parent, string name, string content, float size, Color color, Vector2 position, Vector2 box) =>
        UIBuilder.Text(name, parent, content, size, color, TextAnchor.MiddleCenter).At(position, box);

    /// <summary>Starts a tween once the page has woken, so it runs on the scene's own clock.</summary>
    private static void TweenOnStart(this RectTransform rect, Func<RectTransform, Tween> make) =>
        rect.SceneObject.AddComponent<GalleryTweenStarter>().Make = () => make(rect);
}

/// <summary>Starts its tween when the scene starts.</summary>
public class GalleryTweenStarter : Component
{
    /// <summary>
    /// Assigned right after the component is added, before Start reads it; when null, Start does
    /// nothing.
    /// </summary>
    public Func<Tween>? Make;

    protected override void Start() => Make?.Invoke();
}

/// <summary>Plays the built-in first song and shows where it is.</summary>
public class GallerySong : Component
{
    /// <summary>
    /// GalleryGameSceneBuilder loads its clip from this path too, so a change here affects both
    /// pages.
    /// </summary>
    public const string SongPath = "FreeMidi/EN100";

    private AudioSource? source;
    private Text? text;
    /// <summary>
    /// No playing time gives -1, so the first Update with a clip writes the label.
    /// </summary>
    private int shownTenths = -1;

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        text = GetComponent<Text>();
        if (source is null || Resources.Load<AudioClip>(SongPath) is not { } clip)
        {
            // The source gets no clip on this path, so Update returns early and this message stays
            // on screen.
            if (text is not null)
            {
                text.Content = "no song · 没有歌曲";
            }

            return;
        }

        source.Clip = clip;
        source.Loop = true;
        source.Play();
    }

    protected override void Update()
    {
        if (source?.Clip is not { } clip || text is null)
        {
            return;
        }

        // Truncates to whole tenths: 12.37 s gives 123. The test is for any difference, not an
        // increase, because the looping song's time drops back to the start.
        var tenths = (int)(source.Time * 10f);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            text.Content = string.Create(CultureInfo.InvariantCulture, $"song {clip.Name} · {source.Time:0.0} / {clip.Length:0.0} s");
        }
    }
}

/// <summary>Shows the game clock, the unscaled clock and the frame count.</summary>
public class GalleryClocks : Component
{
    private Text? text;
    private int shownTenths = -1;

    protected override void Update()
    {
        // Looked up on the first Update and kept; while there is no Text, the lookup repeats each
        // frame and nothing is written.
        text ??= GetComponent<Text>();
        var tenths = (int)(Time.time * 10f);
        if (text is null || tenths == shownTenths)
        {
            return;
        }

        // Once a tenth of a second, so the label is laid out ten times a second, not every frame.
        shownTenths = tenths;
        // The frame number is the one on which the tenth changed, so at 60 frames a second it
        // advances by about 6 per update. The invariant culture keeps the decimal point the same
        // on every system.
        text.Content = string.Create(CultureInfo.InvariantCulture, $"time {Time.time:0.0} s · frame {Time.frameCount}");
    }
}
