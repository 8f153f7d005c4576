namespace Tavrune.Engine.Catalogue;

/// <summary>A reference to one catalogue asset by key, which loads and releases that asset itself.</summary>
public sealed class AssetReference(string key)
{
    public string RuntimeKey { get; } = key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>The load this reference started; null before <see cref="LoadAssetAsync{T}"/> and after release.</summary>
    public CatalogueHandle? OperationHandle { get; private set; }

    public object? Asset => OperationHandle?.ResultObject;

    /// <summary>Starts the load of the referenced asset; a reference holds one load at a time.</summary>
    public CatalogueHandle<T> LoadAssetAsync<T>()
        where T : class
    {
        if (OperationHandle is not null)
        {
            throw new InvalidOperationException("the reference to \"" + RuntimeKey + "\" already holds a load; release it first");
        }

        var handle = Catalogue.LoadAssetAsync<T>(RuntimeKey);
        OperationHandle = handle;
        return handle;
    }

    public void ReleaseAsset()
    {
        Catalogue.Release(OperationHandle);
        OperationHandle = null;
    }

    public override string ToString() => "[" + RuntimeKey + "]";
}
