using System.Buffers.Binary;
using System.Collections;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Core;

/// <summary>Long sessions: the clocks and what runs on them stay on the frames' exact sum.</summary>
public sealed class ClockDriftTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Timed : Component
    {
        public readonly List<int> CallFrames = [];
        public int WaitEndFrame;

        public void Ping() => CallFrames.Add(Time.frameCount);

        public IEnumerator WaitFor(float seconds)
        {
            yield return Wait.Seconds(seconds);
            WaitEndFrame = Time.frameCount;
        }
    }

    [Theory]
    [InlineData(60, 10)]
    [InlineData(144, 3)]
    public void Frames_summed_for_minutes_keep_every_clock_on_the_exact_sum_and_timers_on_their_frames(int rate, int minutes)
    {
        var frame = 1.0 / rate;
        var frames = rate * 60 * minutes;

        // Everything starts in frame 1, so a span of s seconds ends in frame 1 + s x rate.
        host.Step(frame);
        var timed = new SceneObject("timed").AddComponent<Timed>();
        var span = (60 * minutes) - 1;
        timed.StartRoutine(timed.WaitFor(span));
        timed.InvokeRepeating(nameof(Timed.Ping), 1f, 1f);
        var tweenEndFrame = 0;
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, span).OnComplete(() => tweenEndFrame = Time.frameCount);

        for (var n = 2; n <= frames; n++)
        {
            host.Step(frame);
            if (n % (rate * 30) == 0 || n == frames)
            {
                var exact = n * frame;
                Assert.Equal(n, Time.frameCount);
                Assert.InRange(Time.timeAsDouble - exact, -1e-6, 1e-6);
                Assert.InRange(Time.unscaledTimeAsDouble - exact, -1e-6, 1e-6);
                Assert.InRange(Time.realtimeSinceStartupAsDouble - exact, -1e-6, 1e-6);

                // The float views are the sums rounded once, not float sums: within half a step of a float there.
                var halfStep = (MathF.BitIncrement((float)exact) - (float)exact) / 2.0;
                Assert.InRange(Time.time - exact, -halfStep - 1e-6, halfStep + 1e-6);
                Assert.InRange(Time.realtimeSinceStartup - exact, -halfStep - 1e-6, halfStep + 1e-6);
            }
        }

        var end = 1 + (span * rate);
        Assert.Equal(end, timed.WaitEndFrame);
        Assert.Equal(end, tweenEndFrame);
        Assert.Equal(Enumerable.Range(1, span).Select(k => 1 + (k * rate)), timed.CallFrames);
    }

    [Theory]
    // A song longer than the session; and a three-minute one looping through it three times.
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_on_the_virtual_device_keeps_to_the_clock_for_ten_minutes(bool looping)
    {
        var clip = looping ? Open(Song) : AudioClip.FromBytes("eleven minutes", SilentWave(11 * 60));
        var source = Source("music", clip);
        source.Loop = looping;
        source.Play();
        var length = (double)clip.Length;
        var worst = 0.0;
        for (var n = 1; n <= 36_000; n++)
        {
            host.Step();

            // Against the frames' exact sum, not the engine's clock: a song that follows a
            // drifting clock drifts with it.
            var expected = n / 60.0;
            if (looping)
            {
                expected %= length;
            }

            // Around a wrap the two may sit on either side of it: the distance is the shorter way round.
            var gap = Math.Abs(source.Time - expected);
            worst = Math.Max(worst, looping ? Math.Min(gap, length - gap) : gap);
        }

        Assert.True(source.IsPlaying);
        Assert.True(worst < 0.001, $"the song was {worst * 1000:0.###} ms off the clock");
    }

    /// <summary>A wave file of silence, 8-bit mono at 8 kHz: the smallest that is this long.</summary>
    private static byte[] SilentWave(int seconds)
    {
        const int Rate = 8000;
        var samples = Rate * seconds;
        var wave = new byte[44 + samples];
        var span = wave.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + samples);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 8);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples);
        span[44..].Fill(128);
        return wave;
    }
}
