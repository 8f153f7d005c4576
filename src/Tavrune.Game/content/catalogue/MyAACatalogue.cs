/*
 * Starts an engine load for each request and hooks its Completed event, where the engine status is
 * translated and passed to the caller with the result. The release sits in a finally block, so a
 * callback that throws still gives the handle back.
 */
using Tavrune.Engine.Catalogue;
using Tavrune.Game.Content;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

/// <summary>The game's catalogue port over the engine catalogue; each load is released once its completion has run.</summary>
public sealed class MyAACatalogue : IAssetCatalogue
{
    public void LoadAssetsByLabel<T>(string label, Action<T>? eachAsset, Action<CatalogueLoadStatus, IReadOnlyList<T>> completed)
        where T : class
    {
        // Checked before the load starts, so a null callback throws at the call and not inside the
        // completion.
        ArgumentNullException.ThrowIfNull(completed);
        var load = Assets.LoadAssetsAsync(label, eachAsset);
        load.Completed += _ =>
        {
            try
            {
                // A null result becomes an empty list, so the callback can enumerate it whatever
                // the status.
                completed(StatusOf(load), load.Result ?? []);
            }
            finally
            {
                Assets.Release(load);
            }
        };
    }

    public void LoadAsset<T>(string key, Action<CatalogueLoadStatus, T?> completed)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(completed);
        var load = Assets.LoadAssetAsync<T>(key);
        load.Completed += _ =>
        {
            try
            {
                completed(StatusOf(load), load.Result);
            }
            finally
            {
                Assets.Release(load);
            }
        };
    }

    /// <summary>
    /// Splits the engine's one failure in two: Failed with NotFound set gives NotFound, otherwise
    /// Failed.
    /// </summary>
    private static CatalogueLoadStatus StatusOf(CatalogueHandle load) => load.Status switch
    {
        CatalogueStatus.Succeeded => CatalogueLoadStatus.Succeeded,
        CatalogueStatus.Failed => load.NotFound ? CatalogueLoadStatus.NotFound : CatalogueLoadStatus.Failed,
        _ => CatalogueLoadStatus.None,
    };
}
