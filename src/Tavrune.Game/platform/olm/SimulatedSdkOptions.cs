namespace Quorv;

/// <summary>How the desktop's advert video answers when the simulated SDK serves it.</summary>
public enum SimulatedVideo
{
    /// <summary>The advert waits for the player's Close.</summary>
    Ok,

    /// <summary>The advert closes itself when its countdown ends.</summary>
    Auto,

    /// <summary>No advert is ever ready.</summary>
    None,

    /// <summary>An advert is ready, but showing it fails.</summary>
    Refuse,
}

/// <summary>What a developer sets for the simulated aggregation SDK at launch.</summary>
public sealed record SimulatedSdkOptions
{
    /// <summary>The sub-channel the package reports; the maker's own store by default.</summary>
    public int SubChannel { get; init; } = (int)ChannelName.Olmery;

    public SimulatedVideo Video { get; init; } = SimulatedVideo.Ok;

    /// <summary>Seconds after the start, and after each close, until an interstitial is ready; none: never.</summary>
    public double? IntersDelay { get; init; } = 60;

    /// <summary>Where every call and result is written as JSON lines; none: only the in-memory record.</summary>
    public string? VendorLogPath { get; init; }
}
