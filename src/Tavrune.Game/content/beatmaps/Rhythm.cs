/// <summary>
/// One note of a run. The beat-map reader fills <see cref="time"/> and <see cref="pressKey"/>;
/// the layout generator gives it a lane, a look and its distance along the level spline.
/// </summary>
public class Rhythm
{
    /// <summary>Milliseconds from the start of the song.</summary>
    public float time;

    /// <summary>The kind, as the beat map spells it ("light", "startLong", ...).</summary>
    public string pressKey = string.Empty;

    /// <summary>The lane, 0 to 4.</summary>
    public int index;

    public BlockStyle style;

    /// <summary>The distance along the level spline.</summary>
    public float len;
}
