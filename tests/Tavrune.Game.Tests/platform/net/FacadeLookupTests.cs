/*
 * Runs the facade's network look-ups (time, address, area and configuration file) against a server
 * on this machine and checks what reaches the callbacks. A test asks World for a fixture, which
 * also points the static PlatformHosts at that server, then registers answers and starts a
 * look-up. Callbacks append text to outcomes, and Wait steps the host until enough of them have
 * come in. Answers given from a cache, or refused for want of a host, are asserted without
 * stepping a frame, which proves they come within the call itself.
 */
using Quorv;
using static Tavrune.Game.Tests.Platform.Net.LoopbackServer;

namespace Tavrune.Game.Tests.Platform.Net;

public sealed class FacadeLookupTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly List<string> outcomes = [];
    /// <summary>
    /// Null until World runs, so Wait must come after it.
    /// </summary>
    private FacadeFixture? world;

    public void Dispose()
    {
        // The hosts are static and would otherwise carry over into the next test, still pointing
        // at a server that is gone.
        PlatformHosts.Clear();
        server.Dispose();
        world?.Dispose();
    }

    /// <summary>
    /// Each call replaces the world field, and Dispose releases just the latest one, so a test that
    /// needs a second world disposes the first itself.
    /// </summary>
    private FacadeFixture World(bool overseas)
    {
        // Google counts as an overseas build; the test channel does not.
        world = new FacadeFixture(overseas ? AppChannel.Google : AppChannel.Test, sdkOn: false);
        PlatformHosts.InfoEndpoint = server.BaseUrl;
        // With this base the area look-up arrives at /geo/json, the path the tests register.
        PlatformHosts.Geolocation = new Uri(server.BaseUrl, "geo/");
        return world;
    }

    /// <summary>
    /// The count is a total, not an increase: Wait() followed by Wait(2) waits for one further
    /// outcome.
    /// </summary>
    private void Wait(int count = 1) => Pump(world!.Host, () => outcomes.Count >= count);

    [Fact]
    public void The_cache_defeating_address_appends_the_current_second_after_a_query_too()
    {
        var before = QuorvSdk.TimeStampNow();
        var first = QuorvSdk.GetUrl("http://h/a.json?v=1");
        var second = QuorvSdk.GetUrl("http://h/a.json?v=1");
        var after = QuorvSdk.TimeStampNow();

        Assert.Matches(@"^http://h/a\.json\?v=1\?=\d+$", first);
        var stamp = long.Parse(first[(first.LastIndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, after);
        // The two addresses must match just when both clock readings agree; a second may have
        // turned between the calls otherwise.
        if (before == after)
        {
            Assert.Equal(first, second);
        }
    }

    [Fact]
    public void The_domestic_time_comes_from_the_information_endpoint_whose_address_is_then_cached()
    {
        var sdk = World(overseas: false).Sdk;
        // The answer is address, bar, seconds; the fraction is cut, so 1700000000.75 is reported
        // as 1700000000.
        server.On("/info", "203.0.113.9|1700000000.75");

        sdk.GetNTP(s => outcomes.Add("time " + s), e => outcomes.Add("fail " + e));
        Wait();
        // No Wait follows these two calls: the address was kept from the time look-up, so both
        // answer at once and the server sees a single request.
        sdk.GetIp(ip => outcomes.Add("ip " + ip), e => outcomes.Add("fail " + e));
        sdk.GetIp(ip => outcomes.Add("ip " + ip), e => outcomes.Add("fail " + e));

        Assert.Equal(["time 1700000000", "ip 203.0.113.9", "ip 203.0.113.9"], outcomes);
        Assert.Single(server.For("/info"));
    }

    /// <summary>
    /// The rows cover a missing bar, an empty address, a time that is no number and an empty body.
    /// </summary>
    [Theory]
    [InlineData("no bar at all")]
    [InlineData("|1700000000")]
    [InlineData("203.0.113.9|soon")]
    [InlineData("")]
    public void A_malformed_information_answer_fails_and_caches_nothing(string body)
    {
        var sdk = World(overseas: false).Sdk;
        server.On("/info", body);

        sdk.GetNTP(s => outcomes.Add("time " + s), e => outcomes.Add("fail " + e));
        Wait();
        sdk.GetIp(ip => outcomes.Add("ip " + ip), e => outcomes.Add("fail " + e));
        Wait(2);

        Assert.All(outcomes, o => Assert.StartsWith("fail the information endpoint's answer", o));
        // Two requests show that the failed first answer left nothing behind for GetIp to reuse.
        Assert.Equal(2, server.For("/info").Length);
    }

    [Fact]
    public void GetIp_twice_on_a_domestic_build_sends_one_request()
    {
        var sdk = World(overseas: false).Sdk;
        server.On("/info", "198.51.100.1|1");

        sdk.GetIp(ip => outcomes.Add(ip), null);
        Wait();
        // Answered inside the call from the address kept by the first one, hence no second Wait.
        sdk.GetIp(ip => outcomes.Add(ip), null);

        Assert.Equal(["198.51.100.1", "198.51.100.1"], outcomes);
        Assert.Single(server.For("/info"));
    }

    /// <summary>
    /// Each of the first four values scripts one source: "none" answers without a Date, "404"
    /// leaves the path unregistered, and other text is sent as the Date header. In the third row
    /// the first date is unreadable and the second is missing, so the third source decides:
    /// 22:13:21 GMT gives 1700000001.
    /// </summary>
    [Theory]
    [InlineData("none", "none", "none", "none", "fail header no  key:Date")]
    [InlineData("none", "Tue, 14 Nov 2023 22:13:20 GMT", "none", "none", "time 1700000000")]
    [InlineData("yesterday-ish", "none", "Tue, 14 Nov 2023 22:13:21 GMT", "none", "time 1700000001")]
    [InlineData("404", "404", "404", "Tue, 14 Nov 2023 22:13:20 GMT", "time 1700000000")]
    public void An_overseas_build_asks_the_four_time_sources_in_order_until_one_gives_a_readable_date(string a, string b, string c, string d, string expected)
    {
        var sdk = World(overseas: true).Sdk;
        string[] dates = [a, b, c, d];
        var sources = new List<Uri>();
        for (var i = 0; i < dates.Length; i++)
        {
            var path = $"/site{i}/";
            if (dates[i] != "404")
            {
                server.On(path, dates[i] == "none" ? new Reply(200, "home") : new Reply(200, "home", new() { ["Date"] = dates[i] }));
            }

            sources.Add(new Uri(server.Url(path)));
        }

        // The list's order is the order of asking, so site0 comes first.
        PlatformHosts.TimeSources = sources;
        sdk.GetNTP(s => outcomes.Add("time " + s), e => outcomes.Add("fail " + e));
        Wait();

        Assert.Equal([expected], outcomes);
    }

    [Fact]
    public void The_area_asks_the_geolocation_service_for_the_escaped_address()
    {
        var sdk = World(overseas: false).Sdk;
        // The area look-up first takes the address from this endpoint and then passes it on. The
        // colons of an IPv6 address show the escaping, as each becomes %3A in the raw query.
        server.On("/info", "2001:db8::1|1");
        server.On("/geo/json", """{"country":"中国","province":"浙江","code":200,"desc":"success","ip":"2001:db8::1"}""");
        AreaData? area = null;

        sdk.GetArea(a => area = a, e => outcomes.Add("fail " + e));
        // Stops on a failure as well, so a failed look-up does not use up the full 15 s.
        Pump(world!.Host, () => area is not null || outcomes.Count > 0);

        Assert.Equal(("中国", "浙江", 200L), (area!.country, area.province, area.code));
        Assert.Equal("ip=2001%3Adb8%3A%3A1", Assert.Single(server.For("/geo/json")).Query);
    }

    [Fact]
    public void A_malformed_geolocation_answer_fails_and_an_overseas_build_never_asks()
    {
        var sdk = World(overseas: false).Sdk;
        server.On("/info", "198.51.100.1|1");
        server.On("/geo/json", "<html>rate limited</html>");

        sdk.GetArea(a => outcomes.Add("area"), e => outcomes.Add("fail " + e));
        Wait();
        // Must happen before World overwrites the field, or the first fixture would never be
        // disposed.
        world!.Dispose();
        var overseas = World(overseas: true).Sdk;
        AreaData? area = null;
        // An overseas build answers with fixed values inside the call, so area can be read without
        // stepping the host. The one geolocation request counted below belongs to the domestic
        // build.
        overseas.GetArea(a => area = a, e => outcomes.Add("fail " + e));

        Assert.StartsWith("fail the geolocation answer is no area", outcomes[0]);
        Assert.Equal(("海外", "127.0.0.1", 200L, "success", ""), (area!.country, area.ip, area.code, area.desc, area.province));
        Assert.Single(server.For("/geo/json"));
    }

    [Fact]
    public void Without_its_host_a_look_up_fails_at_once_with_the_reason()
    {
        var sdk = World(overseas: false).Sdk;
        // Has to follow World, which sets the hosts.
        PlatformHosts.Clear();

        sdk.GetNTP(_ => outcomes.Add("time"), outcomes.Add);
        sdk.GetIp(_ => outcomes.Add("ip"), outcomes.Add);
        sdk.GetArea(_ => outcomes.Add("area"), outcomes.Add);
        world!.Dispose();
        // World sets the information and geolocation hosts again but not TimeSources, so the
        // overseas time look-up still finds no source.
        World(overseas: true).Sdk.GetNTP(_ => outcomes.Add("time"), outcomes.Add);

        Assert.Equal(["no information endpoint host is set", "no information endpoint host is set", "no geolocation host is set", "no time source host is set"], outcomes);
        Assert.Equal(0, server.RequestCount);
    }

    /// <summary>
    /// Plain http is accepted for loopback addresses alone, in IPv4 or IPv6 form; another scheme or
    /// an address with a query is refused.
    /// </summary>
    [Theory]
    [InlineData("https://info.example.com/", true)]
    [InlineData("http://127.0.0.1:9/", true)]
    [InlineData("http://[::1]:9/", true)]
    [InlineData("http://info.example.com/", false)]
    [InlineData("ftp://info.example.com/", false)]
    [InlineData("https://info.example.com/?key=1", false)]
    public void A_host_off_this_machine_must_be_https(string address, bool accepted)
    {
        // Kept in a delegate so that Assert.Throws can run the assignment itself.
        var set = () => PlatformHosts.ArchiveService = new Uri(address);

        if (accepted)
        {
            set();
            Assert.Equal(new Uri(address), PlatformHosts.ArchiveService);
        }
        else
        {
            Assert.Throws<ArgumentException>(set);
            // A refused address leaves the property unset. This relies on Dispose clearing the
            // hosts after each row.
            Assert.Null(PlatformHosts.ArchiveService);
        }
    }

    /// <summary>
    /// An array, text that is no JSON and a 500 status each complete with an empty dictionary
    /// rather than null; the wait below ends only on a non-null result.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":{"c":"d"}}""", 200, "a,b")]
    [InlineData("[1,2,3]", 200, "")]
    [InlineData("not json", 200, "")]
    [InlineData("{}", 500, "")]
    public void The_configuration_file_completes_with_its_members_or_empty(string body, int status, string members)
    {
        var sdk = World(overseas: false).Sdk;
        server.On("/cfg.json", new Reply(status, body));
        Dictionary<string, object?>? got = null;

        sdk.LoadCdnConfig(server.Url("/cfg.json"), r => got = r, 5);
        Pump(world!.Host, () => got is not null);

        Assert.Equal(members, string.Join(",", got!.Keys));
        // The query begins with "=" because the file is fetched under a cache-defeating address
        // ending in "?=" and the seconds.
        Assert.StartsWith("=", Assert.Single(server.For("/cfg.json")).Query);
    }
}
