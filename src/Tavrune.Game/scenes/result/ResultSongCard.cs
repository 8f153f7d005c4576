using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The card of the song that comes next: cover on the left, name and singer scrolling in their
/// windows when they are too long, the difficulty, the preview's play and pause, and the heart.
/// The card's holder stays; the card itself slides in from the left.
/// </summary>
public static class ResultSongCard
{
    /// <summary>Reference units a second the names scroll at: slow enough to read.</summary>
    public const float RollSpeed = 90f;

    public const float NameWindow = 440f;

    public static void Build(GameResultScene screen, RectTransform root)
    {
        var holder = GameResultSceneBuilder.Anchored(UIBuilder.Panel("CD", root), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        holder.At(new Vector2(0f, -400f), new Vector2(1000f, 200f));
        holder.SceneObject.AddComponent<ResultMusicPar>();
        screen.CD = holder;

        var card = UIBuilder.Image("CDchild", holder, GameResultSceneBuilder.Card);
        card.At(new Vector2(screen.CDX, 0f), new Vector2(1000f, 200f));
        card.Component.RaycastTarget = false;
        screen.CDchild = card.Rect;
        var music = card.SceneObject.AddComponent<ResultMusic>();
        screen.resultMusic = music;

        var cover = UIBuilder.Panel("fm", card.Rect).At(new Vector2(-400f, 0f), new Vector2(170f, 170f));
        music.fm = cover.SceneObject.AddComponent<RawImage>();
        music.fm.RaycastTarget = false;

        (music.musicName, music.rollingTextMusicName) = Rolling("musicName", card.Rect, 48f, GameResultSceneBuilder.Ink, 50f);
        (music.singerName, music.rollingTextSingerName) = Rolling("singerName", card.Rect, 34f, GameResultSceneBuilder.Muted, -8f);
        var level = GameResultSceneBuilder.Label("level", card.Rect, string.Empty, 34f, music.easy, TextAnchor.MiddleLeft);
        level.Rect.Pivot = new Vector2(0f, 0.5f);
        level.At(new Vector2(-270f, -62f), new Vector2(300f, 50f));
        music.level = level.Component;

        music.play = RoundButton("play", card.Rect, HudSprites.Play, new Vector2(300f, 0f));
        music.pause = RoundButton("pause", card.Rect, HudSprites.Pause, new Vector2(300f, 0f));
        music.play.SceneObject.SetActive(false);

        var heart = UIBuilder.Image("setLove", card.Rect, Color.FromBytes(255, 90, 120));
        heart.At(new Vector2(420f, 0f), new Vector2(90f, 90f));
        heart.Component.Sprite = HudSprites.HeartOutline;
        music.love = heart.Component;
        music.setLove = heart.SceneObject.AddComponent<Button>();
        music.yesLove = HudSprites.Heart;
        music.noLove = HudSprites.HeartOutline;
    }

    private static Button RoundButton(string name, RectTransform parent, Tavrune.Engine.Rendering.Sprite sprite, Vector2 at)
    {
        var face = UIBuilder.Image(name, parent, GameResultSceneBuilder.Ink);
        face.Component.Sprite = sprite;
        face.At(at, new Vector2(100f, 100f));
        return face.SceneObject.AddComponent<Button>();
    }

    // A masked window with the text inside it, left-pivoted so the marquee can measure and move it.
    private static (Text, MonoRollingText) Rolling(string name, RectTransform card, float size, Color colour, float y)
    {
        var window = UIBuilder.Panel(name + "View", card);
        window.At(new Vector2(-270f + (NameWindow / 2f), y), new Vector2(NameWindow, size * 1.4f));
        window.SceneObject.AddComponent<RectMask>();
        var text = GameResultSceneBuilder.Label(name, window, string.Empty, size, colour, TextAnchor.MiddleLeft);
        text.Rect.Pivot = new Vector2(0f, 0.5f);
        text.Component.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rolling = window.SceneObject.AddComponent<MonoRollingText>();
        rolling.ViewRect = window;
        rolling.TextRect = text.Rect;
        rolling.rollSpeed = RollSpeed;
        rolling.beginPosEnum = RollingTextBeginPosEnum.LeftEdge;
        return (text.Component, rolling);
    }
}
