namespace Tavrune.Game.Run;

/// <summary>The kinds of note the run lays out and places, spelled as the beat maps spell them.</summary>
public static class RhythmKind
{
    public const string Light = "light";
    public const string Heavy = "heavy";
    public const string Bang = "bang";
    public const string Jump = "Jump";
    public const string StartHigh = "startHigh";
    public const string EndHigh = "endHigh";
    public const string DragMashion = "DragMashion";
    public const string Swing = "Swing";
    public const string LrMove = "lrmove";
    public const string StartLong = BeatMapReader.StartLong;
    public const string EndLong = BeatMapReader.EndLong;
    public const string StartLightLong = BeatMapReader.StartLightLong;
    public const string EndLightLong = BeatMapReader.EndLightLong;

    /// <summary>The notes a lane move may take over: what the car drives through.</summary>
    public static bool IsBlock(string kind) => kind is Light or Heavy or LrMove;

    public static bool IsLongEnd(string kind) => kind is EndLong or EndLightLong;
}
