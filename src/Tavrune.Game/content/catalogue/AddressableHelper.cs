/*
 * Forwards loads to the engine catalogue in two styles. The plain load methods return the handle,
 * and releasing it is left to the caller. The AutoRelease ones return nothing: they hook
 * Completed, and AnswerThenRelease runs the success action only for a succeeded load, then
 * releases the handle. A failed load is therefore released without the success action hearing of
 * it.
 */
using Tavrune.Engine.Catalogue;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

namespace PellFramework;

/// <summary>Thin wrappers over the catalogue: one asset, a label's assets or a key list's, optionally released once answered.</summary>
public static class AddressableHelper
{
    public static CatalogueHandle<T> LoadAssetAsync<T>(string path)
        where T : class => Assets.LoadAssetAsync<T>(path);

    /// <summary>
    /// The handle is held only until success returns; a caller that needs it held longer uses
    /// LoadAssetAsync and releases it itself.
    /// </summary>
    public static void LoadAssetAsyncAutoRelease<T>(string path, Action<T>? success)
        where T : class
    {
        var load = Assets.LoadAssetAsync<T>(path);
        load.Completed += _ => AnswerThenRelease(load, () => success?.Invoke(load.Result!));
    }

    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(string label, Action<T>? eachCallBack)
        where T : class => Assets.LoadAssetsAsync(label, eachCallBack);

    public static void LoadAssetsAsyncAutoRelease<T>(string label, Action<List<T>>? success, Action<T>? eachCallBack)
        where T : class => AutoRelease(Assets.LoadAssetsAsync(label, eachCallBack), success);

    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsyncUnion<T>(IEnumerable<string> keys, Action<T>? eachCallBack)
        where T : class => Assets.LoadAssetsAsync(keys, eachCallBack, MergeMode.Union);

    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsyncIntersection<T>(IEnumerable<string> keys, Action<T>? eachCallBack)
        where T : class => Assets.LoadAssetsAsync(keys, eachCallBack, MergeMode.Intersection);

    public static void LoadAssetsAsyncUnionAutoRelease<T>(IEnumerable<string> keys, Action<List<T>>? success, Action<T>? eachCallBack)
        where T : class => AutoRelease(Assets.LoadAssetsAsync(keys, eachCallBack, MergeMode.Union), success);

    public static void LoadAssetsAsyncIntersectionAutoRelease<T>(IEnumerable<string> keys, Action<List<T>>? success, Action<T>? eachCallBack)
        where T : class => AutoRelease(Assets.LoadAssetsAsync(keys, eachCallBack, MergeMode.Intersection), success);

    /// <summary>
    /// Without this overload a typed handle would bind to the asset overload below, an exact match,
    /// instead of the base-handle one.
    /// </summary>
    public static void Release<T>(CatalogueHandle<T> load) => Assets.Release(load);

    public static void Release(CatalogueHandle load) => Assets.Release(load);

    /// <summary>Releases every load that holds <paramref name="asset"/>.</summary>
    public static void Release<T>(T asset)
        where T : class => Assets.ReleaseAsset(asset);

    /// <summary>
    /// The spread gives success a new list, so changing it leaves the load's own result alone. With
    /// a null success nothing is copied, but the release still happens.
    /// </summary>
    private static void AutoRelease<T>(CatalogueHandle<IReadOnlyList<T>> load, Action<List<T>>? success)
        where T : class => load.Completed += _ => AnswerThenRelease(load, () => success?.Invoke([.. load.Result!]));

    // The release follows whatever the action does, a throw included.
    private static void AnswerThenRelease(CatalogueHandle load, Action answer)
    {
        try
        {
            // The answer actions read Result with a null-forgiving operator, which relies on this
            // check coming first.
            if (load.Status == CatalogueStatus.Succeeded)
            {
                answer();
            }
        }
        finally
        {
            Assets.Release(load);
        }
    }
}
