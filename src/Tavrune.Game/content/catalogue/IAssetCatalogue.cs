using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Content;

/// <summary>
/// How a catalogue load ended: the three states of a catalogue handle, with the failure that is
/// an answer about the content (the catalogue has no such key or label) told apart from one
/// that says nothing about it (no host, a broken fetch).
/// </summary>
public enum CatalogueLoadStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
    NotFound = 3,
}

/// <summary>
/// The remote asset catalogue as the configuration centre and the other content managers use
/// it: loads by label and by key that complete once, on the main thread, with a status.
/// </summary>
/// <remarks>
/// Completions normally come in a later frame; an implementation may complete during the call
/// when the asset is already at hand, so callers record what they wait for before they ask.
/// The loads are released once their completion has run: objects the caller keeps (a spline
/// taken from a template) stay usable, the catalogue only stops holding them.
/// </remarks>
public interface IAssetCatalogue
{
    /// <summary>
    /// Loads every asset under <paramref name="label"/>, calling <paramref name="eachAsset"/> (when
    /// given) for each as it arrives, then <paramref name="completed"/> once with the status and
    /// the assets in the catalogue's order (empty unless the load succeeded).
    /// </summary>
    void LoadAssetsByLabel<T>(string label, Action<T>? eachAsset, Action<CatalogueLoadStatus, IReadOnlyList<T>> completed)
        where T : class;

    /// <summary>
    /// Loads the asset under <paramref name="key"/>; the asset is null unless the load succeeded.
    /// A key the catalogue lacks ends <see cref="CatalogueLoadStatus.NotFound"/>; a load that could
    /// not ask (no host, a broken fetch) ends <see cref="CatalogueLoadStatus.Failed"/>.
    /// </summary>
    void LoadAsset<T>(string key, Action<CatalogueLoadStatus, T?> completed)
        where T : class;
}

/// <summary>Where the game finds its asset catalogue; the game's set-up connects it before any manager wakes.</summary>
public static class AssetCatalogueRegistry
{
    private static IAssetCatalogue current = new UnconnectedCatalogue();

    public static IAssetCatalogue Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts back the stand-in that has no catalogue behind it (tests).</summary>
    internal static void Reset() => current = new UnconnectedCatalogue();
}

/// <summary>
/// The catalogue before one is connected: every load fails, at the end of the frame, as a load
/// from an unreachable host would. Start-up then takes its fallbacks (region "US" for this start
/// only, the retry panel for missing roads) instead of waiting for ever.
/// </summary>
internal sealed class UnconnectedCatalogue : IAssetCatalogue
{
    public void LoadAssetsByLabel<T>(string label, Action<T>? eachAsset, Action<CatalogueLoadStatus, IReadOnlyList<T>> completed)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(completed);
        Log.Warning("资源目录尚未接入，标签[" + label + "]加载失败");
        Later(() => completed(CatalogueLoadStatus.Failed, []));
    }

    public void LoadAsset<T>(string key, Action<CatalogueLoadStatus, T?> completed)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(completed);
        Log.Warning("资源目录尚未接入，资源[" + key + "]加载失败");
        Later(() => completed(CatalogueLoadStatus.Failed, null));
    }

    private static void Later(Action action)
    {
        if (SynchronizationContext.Current is { } mainThread)
        {
            mainThread.Post(_ => action(), null);
        }
        else
        {
            action();
        }
    }
}
