using Quorv;

namespace Tavrune.Game.Tests.Platform;

public sealed class H5AudioCacheTests
{
    [Fact]
    public void A_sound_is_cached_under_the_md5_of_its_address_in_upper_case_pairs()
    {
        // MD5("abc") is 900150983cd24fb0d6963f7d28e17f72.
        Assert.Equal("90-01-50-98-3C-D2-4F-B0-D6-96-3F-7D-28-E1-7F-72", H5AudioCache.FileName("abc"));
        var name = H5AudioCache.FileName("http://cdn.example/sfx/hit.mp3");
        Assert.Equal(47, name.Length);
        Assert.Equal(name, H5AudioCache.FileName("http://cdn.example/sfx/hit.mp3"));
    }

    [Theory]
    [InlineData("http://h/a.mp3", H5AudioFormat.Mp3)]
    [InlineData("http://h/A.MP3", H5AudioFormat.Mp3)]
    [InlineData("http://h/a.mp3?v=2&x=.wav", H5AudioFormat.Mp3)]
    [InlineData("http://h/a.mp3?=", H5AudioFormat.Mp3)]
    [InlineData("https://h/dir.v2/a.Wav#top", H5AudioFormat.Wav)]
    [InlineData("http://h/a.aac", H5AudioFormat.Aac)]
    [InlineData("sfx/local.wav?x", H5AudioFormat.Wav)]
    public void The_format_comes_from_the_extension_of_the_address_path(string url, H5AudioFormat format) =>
        Assert.Equal(format, H5AudioCache.GetAudioType(url));

    [Theory]
    [InlineData("http://h/a.ogg")]
    [InlineData("http://h/a")]
    [InlineData("http://h/get?file=a.mp3")]
    [InlineData("http://h/a.mp3.txt")]
    public void Any_other_sound_is_refused_with_the_supported_list(string url)
    {
        var e = Assert.Throws<NotSupportedException>(() => H5AudioCache.GetAudioType(url));
        Assert.Equal("只支持格式：mp3,wav,aac", e.Message);
    }
}
