using System.Globalization;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Device;

/// <summary>What a vibration call asked for.</summary>
public enum HapticKind
{
    /// <summary>The device's own short buzz, <see cref="Haptics.Vibrate()"/>.</summary>
    Default,

    /// <summary>A buzz of a given length and strength.</summary>
    Timed,

    /// <summary>Stop whatever is buzzing.</summary>
    Cancel,
}

/// <summary>One vibration call as recorded: what, how long, how strong, and in which frame.</summary>
/// <param name="Kind">Which call it was.</param>
/// <param name="Milliseconds">The length asked for; 0 for the default buzz and a cancel.</param>
/// <param name="Amplitude">Strength from 1 to 255, or <see cref="Haptics.DefaultAmplitude"/> for the device's own.</param>
/// <param name="Frame">The engine frame it was asked in.</param>
public readonly record struct HapticCall(HapticKind Kind, int Milliseconds, int Amplitude, int Frame)
{
    public override string ToString() => Kind switch
    {
        HapticKind.Default => "vibrate",
        HapticKind.Cancel => "cancel",
        _ when Amplitude == Haptics.DefaultAmplitude => string.Create(CultureInfo.InvariantCulture, $"vibrate {Milliseconds} ms"),
        _ => string.Create(CultureInfo.InvariantCulture, $"vibrate {Milliseconds} ms at {Amplitude}"),
    };
}

/// <summary>
/// Vibration. The desktop has none, so every call is only recorded, for tests and for a look at
/// what the game asked for. The record is a ring of the last <see cref="Capacity"/> calls: a run
/// vibrates on every hit, and recording one allocates nothing.
/// </summary>
public static class Haptics
{
    /// <summary>Calls the record keeps; older ones are dropped.</summary>
    public const int Capacity = 256;

    /// <summary>The strength that means "the device's own".</summary>
    public const int DefaultAmplitude = -1;

    /// <summary>The length of a heavy buzz.</summary>
    public const int HeavyMilliseconds = 80;

    private const int MaxAmplitude = 255;
    private static readonly HapticCall[] ring = new HapticCall[Capacity];
    private static readonly Lock gate = new();
    private static long recorded;

    public static bool IsSupported => DeviceInfo.Platform != RuntimePlatform.Desktop;

    /// <summary>Calls recorded since the last <see cref="ClearCalls"/>, those the ring dropped included.</summary>
    public static long CallCount
    {
        get
        {
            lock (gate)
            {
                return recorded;
            }
        }
    }

    /// <summary>The calls still in the record, oldest first (a copy).</summary>
    public static IReadOnlyList<HapticCall> Calls
    {
        get
        {
            lock (gate)
            {
                var kept = (int)Math.Min(recorded, Capacity);
                var calls = new HapticCall[kept];
                for (var i = 0; i < kept; i++)
                {
                    calls[i] = ring[(recorded - kept + i) % Capacity];
                }

                return calls;
            }
        }
    }

    /// <summary>The device's own short buzz.</summary>
    public static void Vibrate() => Record(new HapticCall(HapticKind.Default, 0, DefaultAmplitude, Time.frameCount));

    /// <summary>
    /// A buzz of <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1 to 255, or
    /// <see cref="DefaultAmplitude"/>). A negative length counts as 0 and a strength out of range
    /// is brought into it, as a device would.
    /// </summary>
    public static void Vibrate(int milliseconds, int amplitude = DefaultAmplitude)
    {
        var strength = amplitude == DefaultAmplitude ? amplitude : Math.Clamp(amplitude, 1, MaxAmplitude);
        Record(new HapticCall(HapticKind.Timed, Math.Max(0, milliseconds), strength, Time.frameCount));
    }

    /// <summary>Stops the buzz under way.</summary>
    public static void Cancel() => Record(new HapticCall(HapticKind.Cancel, 0, DefaultAmplitude, Time.frameCount));

    public static void ClearCalls()
    {
        lock (gate)
        {
            recorded = 0;
        }
    }

    private static void Record(in HapticCall call)
    {
        lock (gate)
        {
            ring[recorded % Capacity] = call;
            recorded++;
        }
    }
}
