using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavrune.Engine.Device;

/// <summary>The platforms the game knows; the desktop is its own, neither phone.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhonePlayer,
}

/// <summary>
/// Facts about the machine the game runs on, read once and kept. Hosts fill in what only they
/// know (the display's refresh rate, the graphics device).
/// </summary>
public static class DeviceInfo
{
    private static readonly Lazy<int> memory = new(ReadMemoryMegabytes);
    private static readonly Lazy<int> frequency = new(ReadProcessorMegahertz);
    private static readonly Lazy<string> uniqueId = new(ReadUniqueId);

    public static RuntimePlatform Platform => RuntimePlatform.Desktop;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize => memory.Value;

    /// <summary>The processor's top frequency in megahertz, or 0 when the system does not say.</summary>
    public static int ProcessorFrequency => frequency.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The display's refresh rate in hertz (60 until a window reports its display's).</summary>
    public static int RefreshRate { get; set; } = 60;

    public static string DeviceModel => $"{Environment.OSVersion.Platform} {Environment.OSVersion.VersionString}";

    /// <summary>A stable id of this machine that reveals nothing of it (a hash of the system's machine id).</summary>
    public static string DeviceUniqueIdentifier => uniqueId.Value;

    public static string GraphicsDeviceName { get; set; } = "none";

    public static int GraphicsDeviceId { get; set; }

    public static string ApplicationVersion => Core.Application.version;

    /// <summary>Stands in for the system's language in tests; none reads the locale.</summary>
    public static string? SystemLanguageOverride { get; set; }

    /// <summary>
    /// The system language as the game's start-up expects it: "ChineseSimplified",
    /// "ChineseTraditional" or "Chinese", "English", else the language's English name, from
    /// LC_ALL, then LC_MESSAGES, then LANG; "Unknown" when none says.
    /// </summary>
    public static string SystemLanguage => SystemLanguageOverride ?? LanguageOfLocale(
        FirstSet("LC_ALL") ?? FirstSet("LC_MESSAGES") ?? FirstSet("LANG"));

    /// <summary>The language name of a POSIX locale such as "zh_CN.UTF-8" or "fr_FR@euro".</summary>
    public static string LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
        {
            return "Unknown";
        }

        var name = locale.Split('.', '@')[0];
        var parts = name.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        switch (language)
        {
            case "zh":
                return region switch
                {
                    "CN" or "SG" or "HANS" => "ChineseSimplified",
                    "TW" or "HK" or "MO" or "HANT" => "ChineseTraditional",
                    _ => "Chinese",
                };
            case "en":
                return "English";
        }

        try
        {
            var culture = CultureInfo.GetCultureInfo(language);
            var english = culture.EnglishName;

            // Names such as "Norwegian Bokmål" lose their spaces and marks to become one word.
            var word = new StringBuilder();
            foreach (var c in english.Normalize(NormalizationForm.FormD))
            {
                if (char.IsAsciiLetter(c))
                {
                    word.Append(c);
                }
                else if (c == '(')
                {
                    break;
                }
            }

            return word.Length > 0 && !english.StartsWith("Unknown", StringComparison.Ordinal) ? word.ToString() : "Unknown";
        }
        catch (CultureNotFoundException)
        {
            return "Unknown";
        }
    }

    private static string? FirstSet(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    private static int ReadMemoryMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var kilobytes = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                    return (int)(kilobytes / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Not Linux, or a locked-down system: the runtime's own figure will do.
        }

        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static int ReadProcessorMegahertz()
    {
        try
        {
            const string MaxFrequency = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(MaxFrequency))
            {
                return (int)(long.Parse(File.ReadAllText(MaxFrequency).Trim(), CultureInfo.InvariantCulture) / 1000);
            }

            var best = 0.0;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("cpu MHz", StringComparison.Ordinal))
                {
                    best = Math.Max(best, double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture));
                }
            }

            return (int)Math.Round(best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    private static string ReadUniqueId()
    {
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            seed = Environment.MachineName;
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("tavrune:" + seed)))[..32];
    }
}

/// <summary>Quality levels by name; the game reads and sets the current one.</summary>
public static class QualitySettings
{
    private static int level = 2;

    public static IReadOnlyList<string> Names { get; } = ["Low", "Mid", "High", "Best"];

    public static int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, Names.Count - 1);
    }

    public static string LevelName => Names[level];

    /// <summary>Sets the level by its name; false (and no change) for a name that is not one of <see cref="Names"/>.</summary>
    public static bool SetLevel(string name)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                level = i;
                return true;
            }
        }

        return false;
    }
}
