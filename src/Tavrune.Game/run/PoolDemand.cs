namespace Tavrune.Game.Run;

/// <summary>
/// How many road objects of each pool name a laid-out run can have out at once, so the director
/// can make them while the run is set up rather than copying templates as the car drives. Objects
/// that go back to the pool are counted over the busiest stretch of <c>reach</c> road units (from
/// coming into view to being recycled behind the car); those never given back (jump steps and the
/// high-section markers) or given back only when the car runs into them (presses and hammers) are
/// counted whole.
/// </summary>
public static class PoolDemand
{
    /// <summary>No name gets more copies made in advance than this: a run that needs more copies the rest as it goes.</summary>
    public const int MostPerName = 96;

    /// <summary>
    /// The copies to make for each pool name, for the first <paramref name="placeable"/> entries
    /// of <paramref name="notes"/>. A long note's body counts its rows (one every
    /// <paramref name="rowLength"/> units, with bombs beside them when <paramref name="bodyBombs"/>),
    /// a jump its step and <paramref name="jumpCoins"/> coins.
    /// </summary>
    public static Dictionary<string, int> Of(IReadOnlyList<Rhythm> notes, int placeable, float reach, int rowLength, bool bodyBombs, int jumpCoins)
    {
        var returned = new Dictionary<string, List<float>>();
        var kept = new Dictionary<string, int>();
        void Returned(string key, float at)
        {
            if (!returned.TryGetValue(key, out var list))
            {
                returned[key] = list = [];
            }

            list.Add(at);
        }

        void Kept(string key) => kept[key] = kept.GetValueOrDefault(key) + 1;

        var count = Math.Min(placeable, notes.Count);
        for (var i = 0; i < count; i++)
        {
            var item = notes[i];
            switch (item.pressKey)
            {
                case RhythmKind.Light: Returned(GameMain.LightKey, item.len); break;
                case RhythmKind.Heavy: Returned(GameMain.HeavyKey, item.len); break;
                case RhythmKind.Bang: Returned(GameMain.BangKey, item.len); break;
                case RhythmKind.DragMashion: Kept(GameMain.DragMashionKey); break;
                case RhythmKind.Swing: Kept(GameMain.SwingKey); break;
                case RhythmKind.LrMove: Returned(GameMain.LrMoveKey, item.len); break;
                case RhythmKind.StartHigh: Kept(GameMain.StartHighKey); break;
                case RhythmKind.EndHigh: Kept(GameMain.EndHighKey); break;
                case RhythmKind.Jump:
                    Kept(item.index switch { 0 => GameMain.JumpLStepKey, 4 => GameMain.JumpRStepKey, _ => GameMain.JumpStepKey });
                    for (var c = 2; c < jumpCoins; c++)
                    {
                        Returned(GameMain.CoinKey, item.len);
                    }

                    break;
                case RhythmKind.StartLong or RhythmKind.StartLightLong:
                    Body(notes, i, count, item, rowLength, bodyBombs, Returned);
                    break;
            }
        }

        var copies = new Dictionary<string, int>();
        foreach (var (key, at) in returned)
        {
            copies[key] = Math.Min(MostPerName, Busiest(at, reach));
        }

        foreach (var (key, n) in kept)
        {
            copies[key] = Math.Min(MostPerName, n);
        }

        return copies;
    }

    // The rows the director lays for a long note, as it lays them.
    private static void Body(IReadOnlyList<Rhythm> notes, int start, int count, Rhythm item, int rowLength, bool bodyBombs, Action<string, float> returned)
    {
        var heavy = item.pressKey == RhythmKind.StartLong;
        var endKind = heavy ? RhythmKind.EndLong : RhythmKind.EndLightLong;
        var end = -1;
        for (var j = start + 1; j < notes.Count; j++)
        {
            if (notes[j].pressKey == endKind)
            {
                end = j;
                break;
            }
        }

        if (end < 0 || end >= count)
        {
            return;
        }

        var rows = (int)(notes[end].len - item.len) / Math.Max(1, rowLength);
        for (var r = 0; r < rows; r++)
        {
            returned(heavy ? GameMain.HeavyKey : GameMain.LightKey, item.len);
            if (bodyBombs && (heavy ? r > 3 && r < rows - 3 : r > 1 && r < rows - 2))
            {
                returned(GameMain.BangKey, item.len);
            }
        }
    }

    // The most places within any stretch of reach units; the places come in road order.
    private static int Busiest(List<float> at, float reach)
    {
        at.Sort();
        var most = 0;
        var first = 0;
        for (var last = 0; last < at.Count; last++)
        {
            while (at[last] - at[first] >= reach)
            {
                first++;
            }

            most = Math.Max(most, last - first + 1);
        }

        return most;
    }
}
