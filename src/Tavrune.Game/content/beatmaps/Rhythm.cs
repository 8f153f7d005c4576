using Tavrune.Engine.Splines;

/// <summary>
/// One note of a run. The beat-map reader fills <see cref="time"/> and <see cref="pressKey"/>;
/// the layout generator gives it a lane, a look, its place on the level spline and its distance
/// along it.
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

    /// <summary>
    /// Where the note stands on the level spline (its lane and height already applied), with the
    /// road's frame there; none until the note is laid out. A value, so whoever places the note
    /// can move its own copy without changing the layout a replay reuses.
    /// </summary>
    public SplineSample? pos;

    /// <summary>The distance along the level spline.</summary>
    public float len;

    /// <summary>An empty note, as the beat-map reader starts one.</summary>
    public Rhythm()
    {
    }

    /// <summary>A note the layout generator adds; its distance stays 0.</summary>
    public Rhythm(float time, string pressKey, int index, SplineSample pos, BlockStyle style)
    {
        this.time = time;
        this.pressKey = pressKey;
        this.index = index;
        this.pos = pos;
        this.style = style;
    }
}
