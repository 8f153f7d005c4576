namespace Tavrune.Game.Run;

/// <summary>
/// Which entries of a laid-out note list a run can place. The spawner stops for good at the first
/// entry the layout left out (past the clip's end or the tutorial's cut-off) and at the first whose
/// road sample lies at or past the song's end distance; everything before that is placed, one
/// entry after another. The score keeper's most hits count exactly this prefix, so the progress
/// bar and the stars can always be filled.
/// </summary>
public static class NotePlacement
{
    /// <summary>
    /// Where the layout put an entry along z (the z of its road sample), or none when it left the
    /// entry out. Tests may put their own look-up here.
    /// </summary>
    public static Func<Rhythm, float?> PlacedZ { get; set; } = static entry => entry.pos?.Position.Z;

    /// <summary>Whether the spawner can place the entry: laid out, and short of <paramref name="zLast"/>.</summary>
    public static bool CanPlace(Rhythm entry, float zLast) => PlacedZ(entry) is float z && z < zLast;

    /// <summary>How many leading entries of <paramref name="notes"/> the run places.</summary>
    public static int PlaceableCount(IReadOnlyList<Rhythm>? notes, float zLast)
    {
        if (notes is null)
        {
            return 0;
        }

        var count = 0;
        while (count < notes.Count && CanPlace(notes[count], zLast))
        {
            count++;
        }

        return count;
    }
}
