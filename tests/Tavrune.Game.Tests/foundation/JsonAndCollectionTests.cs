/*
 * Covers the JSON text round trip, the chainable collection extensions and a set of shared
 * constants. SongRecord mixes public fields with a property, so both kinds of member must survive
 * ToJsonText followed by FromJsonText. RatedSongRecord adds a field that appears only if the
 * runtime type is written.
 */
namespace Tavrune.Game.Tests.Foundation;

public class JsonAndCollectionTests
{
    public class SongRecord
    {
        public string name = string.Empty;
        public int stars;
        public float best;

        public List<int> Lanes { get; set; } = [];
    }

    public class RatedSongRecord : SongRecord
    {
        public double rating;
    }

    [Fact]
    public void Json_text_round_trips_fields_and_properties_by_member_name()
    {
        // Each value differs from the member's default, so a member skipped in writing or reading
        // shows up.
        var record = new SongRecord { name = "夜路", stars = 3, best = 0.75f, Lanes = [0, 2, 1] };

        string text = record.ToJsonText();
        SongRecord? back = text.FromJsonText<SongRecord>();

        Assert.Contains("\"stars\":3", text, StringComparison.Ordinal);
        Assert.NotNull(back);
        Assert.Equal(("夜路", 3, 0.75f), (back.name, back.stars, back.best));
        Assert.Equal([0, 2, 1], back.Lanes);
    }

    [Fact]
    public void Json_text_writes_the_runtime_type_and_invariant_numbers()
    {
        // German formatting writes 4.5 as "4,5", which is not a JSON number.
        using var culture = new CultureScope("de-DE");
        // The variable has the base type on purpose: writing by declared type would drop rating.
        SongRecord record = new RatedSongRecord { rating = 4.5 };

        string text = record.ToJsonText();

        Assert.Contains("\"rating\":4.5", text, StringComparison.Ordinal);
        Assert.Equal(4.5, text.FromJsonText<RatedSongRecord>()!.rating); // the text was just written
        Assert.Equal("null", ((object?)null).ToJsonText());
        Assert.Equal(1.5, "1.5".FromJsonText<double>());
    }

    [Fact]
    public void LinqAdd_and_LinqClear_hand_back_the_same_collection()
    {
        var list = new List<int> { 1 };

        // Returning the same instance is what lets the calls chain while still changing the
        // caller's list.
        Assert.Same(list, list.LinqAdd(2).LinqAdd(3));
        Assert.Equal([1, 2, 3], list);
        Assert.Same(list, list.LinqClear());
        Assert.Empty(list);
    }

    [Fact]
    public void Shared_names_hold_their_fixed_values()
    {
        // The values are compared with literals, so changing a constant fails here even if the
        // code using it still compiles.
        Assert.Equal(
            ["Car", "CarHeadCollider", "road", "RoleDead", "RoleRagDoll", "InterruptBezierTween"],
            [TotalExtend.CarTag, TotalExtend.CarHeadTag, TotalExtend.RoadTag, TotalExtend.Role_Dead, TotalExtend.Role_RagDoll, TotalExtend.InterruptBezierTween]);
        Assert.Equal(("StateNum", "Blend"), (AnimState.StateNumKey, AnimState.BlendTreeKey));
        Assert.Equal([0, 1, 2, 3, 11], [AnimState.Dance, AnimState.Run, AnimState.GetInCar, AnimState.GetOutCar, AnimState.Driving]);
        Assert.Equal(0.001f, StaticUtlis.PRECISION);
    }
}
