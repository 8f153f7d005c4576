using Tavrune.Engine.Core;
using Tavrune.Engine.Device;

/// <summary>The app's frame-rate target and the machine's tier.</summary>
public sealed class FpsTool : MonoSingleton<FpsTool>
{
    public const int TargetFrameRate = 60;

    /// <summary>The tier in use; nothing sets it, so it stays Low.</summary>
    public QualityLevel nowlevel = QualityLevel.Low;

    /// <summary>The refresh rate last read.</summary>
    public int rate;

    public void Init() => Time.targetFrameRate = TargetFrameRate;

    /// <summary>The machine's tier by memory, processor speed and refresh rate.</summary>
    public QualityLevel GetFpsLevel()
    {
        var m = DeviceInfo.SystemMemorySize;
        var f = DeviceInfo.ProcessorFrequency;
        rate = DeviceInfo.RefreshRate;
        return Tier(m, f, rate);
    }

    /// <summary>The tier of <paramref name="memory"/> MB, <paramref name="megahertz"/> and <paramref name="hertz"/>.</summary>
    public static QualityLevel Tier(int memory, int megahertz, int hertz)
    {
        if (memory >= 6000 && megahertz >= 2500 && hertz > 114)
        {
            return QualityLevel.Best;
        }

        if (memory >= 5000 && megahertz >= 2200)
        {
            return hertz >= 85 ? QualityLevel.High : QualityLevel.Mid;
        }

        return megahertz >= 2000 && memory >= 3500 ? QualityLevel.Mid : QualityLevel.Low;
    }

    public void SetQualitySettings()
    {
    }
}
