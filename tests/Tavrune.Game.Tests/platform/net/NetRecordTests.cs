/*
 * Pins down how the records exchanged with services are read from and written to JSON, and how the
 * small ones behave. The tests need no host or server: they pass literal text to XJson,
 * XJsonObject and ZmkApiResponse and compare the members that come out. Input that cannot be read
 * is expected as null, not as an exception.
 */
using Quorv;
using QuorvHttpModel;

namespace Tavrune.Game.Tests.Platform.Net;

public sealed class NetRecordTests
{
    /// <summary>
    /// The comparison is exact: another case or a leading space makes the answer not ok.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("OK", false)]
    [InlineData("Ok", false)]
    [InlineData(" ok", false)]
    [InlineData("", false)]
    public void A_bridge_answer_is_ok_only_for_exactly_ok(string ret, bool ok) =>
        Assert.Equal(ok, new XRsp { ret = ret }.IsOK());

    [Fact]
    public void Records_travel_under_their_own_member_names_misspellings_included()
    {
        // The member name succesResult is part of the format, so correcting its spelling would
        // break reading and writing. The status arrives as the string "200" and still reads as the
        // number 200.
        var post = XJson.FromJson<HttpPostRsp>("""{"success":true,"succesResult":{"data":"d","header":{"a":"b"},"statusCode":"200"},"errResult":{"errMsg":"","errno":0}}""")!;
        // The unknown member "extra" is ignored.
        var keys = XJson.FromJson<GetCloudArchiveKeysRsp>("""{"success":true,"err":"","keys":[{"key":"k","version":3}],"extra":1}""")!;

        Assert.Equal((true, "d", "b", 200L), (post.success, post.succesResult.data, post.succesResult.header["a"], post.succesResult.statusCode));
        Assert.Equal(("k", 3L), (keys.keys[0].key, keys.keys[0].version));
        Assert.Contains("\"succesResult\":", XJson.ToJson(new HttpPostRsp()));
        // Compares the whole text, so the order of the members counts too.
        Assert.Equal("""{"key":"a","version":2,"content":"x"}""", XJson.ToJson(new ZmkArchiveKeyData("a", 2, "x")));
    }

    [Fact]
    public void A_JSON_object_reads_into_plain_values_and_anything_else_reads_as_none()
    {
        // Whole numbers become Int64 and fractions Double; a nested object becomes another
        // XJsonObject, an array a List<object?>, and a JSON null a key with a null value.
        var members = XJsonObject.FromJson("""{"n":3,"f":1.5,"s":"t","b":true,"o":{"i":1},"a":[1,"x"],"z":null}""")!;

        Assert.Equal("Int64 Double String Boolean", string.Join(" ", new[] { "n", "f", "s", "b" }.Select(m => members[m]!.GetType().Name)));
        Assert.Equal((3L, 1.5, "t", true), ((long)members["n"]!, (double)members["f"]!, (string)members["s"]!, (bool)members["b"]!));
        Assert.Equal(1L, ((XJsonObject)members["o"]!)["i"]);
        Assert.Equal([1L, "x"], (List<object?>)members["a"]!);
        Assert.Null(members["z"]);
        // Valid JSON that is no object, such as [1,2], gives null just like broken text.
        Assert.All(["[1,2]", "\"text\"", "{broken", "", "<html>"], text => Assert.Null(XJsonObject.FromJson(text)));
    }

    [Fact]
    public void A_service_answer_reads_its_body_only_on_200_and_a_bad_body_reads_as_nothing()
    {
        var good = new ZmkApiResponse(new HttpPostSuccessResult("""{"ret":"ok","data":{"version":4}}""", [], 200));
        // Its body would parse, but 201 is not 200, so it counts as no success and Body stays
        // null.
        var other = new ZmkApiResponse(new HttpPostSuccessResult("""{"ret":"ok"}""", [], 201));
        // The status is 200 here, so it is the unreadable body that gives null.
        var broken = new ZmkApiResponse(new HttpPostSuccessResult("<html>502</html>", [], 200));

        Assert.Equal((true, 4L), (good.IsSuccess, good.ToResponse<ZmkArchiveModel<ZmkArchiveReq64KData>>().Body!.data!.version));
        Assert.Equal((false, null), (other.IsSuccess, other.ToResponse<XRsp>().Body));
        Assert.Null(broken.ToResponse<XRsp>().Body);
        Assert.Null(broken.ReadBodyAs<XRsp>());
    }

    [Fact]
    public void Small_record_operations()
    {
        var entry = new ZmkArchiveKeyData("k", 1, "a");
        // Copied before Set changes the entry, so the old version and content must survive in the
        // copy.
        var copy = entry.Clone();
        entry.Set(2, "b");
        var rank = new VideoRankRsp();

        Assert.Equal(("k", 1L, "a"), (copy.key, copy.version, copy.content));
        // The id is stored as a number and handed out as text; without a videoId entry the result
        // is empty text.
        Assert.Equal("12345", new ShareAppSuccessResult(new() { ["videoId"] = 12345L }).GetVideoId());
        Assert.Equal("", new ShareAppSuccessResult([]).GetVideoId());
        Assert.Empty(rank.GetRankData());
        // GetRankData returned an empty result above without filling in data.
        Assert.Null(rank.data);
    }
}
