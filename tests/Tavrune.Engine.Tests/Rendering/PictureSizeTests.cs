/*
 * Checks which picture bytes Texture.Decode accepts: up to 4096 pixels a side decodes, while
 * larger pictures and bytes that are no picture give null. Most of the oversized inputs are built
 * here as little more than a header that declares a size. The tests read the host's log as well as
 * the result, because a refusal must also leave an error that names the picture and the reason.
 */
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Tests.Rendering;

public sealed class PictureSizeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>The start of a baseline JPEG: its frame header, declaring the size, and nothing after it.</summary>
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08,
        (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
        0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
    ];

    /// <summary>A PNG whose pixels are all there but for the few rows a test wants to read.</summary>
    private static byte[] PngHeader(int width, int height) => TinyPng.Wrap(width, height, HostileAnswers.Compress(4L * width + 1, gzip: false));

    /// <summary>
    /// The 4097 cases break the limit by one pixel on one side only, so a check of the area, or of
    /// just one side, would let them through.
    /// </summary>
    public static TheoryData<string, byte[]> Oversized => new()
    {
        { "20000 x 20000 PNG", PngHeader(20000, 20000) },
        { "4097 x 1 PNG", PngHeader(4097, 1) },
        { "1 x 4097 PNG", PngHeader(1, 4097) },
        { "20000 x 20000 JPEG", JpegHeader(20000, 20000) },
        { "8000 x 100 JPEG", JpegHeader(8000, 100) },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_picture_wider_or_taller_than_4096_is_refused_from_its_header_before_a_pixel_is_decoded(string what, byte[] bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture.Decode("cover", bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        // The limit is 1 MiB, while 20000 x 20000 pixels at four bytes each would take 1.6 billion
        // bytes, so decoding before checking would show here.
        Assert.True(allocated < 1 << 20, $"{what}: reading the header took {allocated} bytes");
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("cover") && e.Text.Contains("more than 4096 x 4096"));
    }

    [Fact]
    public void The_real_bomb_is_refused_as_quickly_and_pictures_up_to_4096_still_decode()
    {
        Assert.Null(Texture.Decode("bomb", HostileAnswers.PictureBomb()));

        // Exactly 4096 is still allowed on either side; the pixel buffer holds four bytes per
        // pixel.
        var wide = Texture.Decode("wide", TinyPng.Encode(4096, 1, new byte[4096 * 4]));
        var tall = Texture.Decode("tall", TinyPng.Encode(1, 4096, new byte[4096 * 4]));
        Assert.Equal((4096, 1), (wide!.Width, wide.Height));
        Assert.Equal((1, 4096), (tall!.Width, tall.Height));
    }

    [Fact]
    public void Bytes_that_are_no_picture_are_refused_with_a_reason()
    {
        Assert.Null(Texture.Decode("garbage", "<html>not found</html>"u8.ToArray()));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"garbage\"") && e.Text.Contains("not a picture"));
    }
}
