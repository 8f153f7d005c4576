using System.Text.Json.Nodes;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Game.Content;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// A catalogue that answers when the test says so: each load waits in <see cref="Pending"/>
/// until <see cref="Answer"/> (or, with <see cref="AnswerAtOnce"/>, during the call). A key
/// load succeeds when <see cref="Keys"/> holds the key; a label load hands out what
/// <see cref="Labels"/> holds; either answers "not found" for what they lack. While
/// <see cref="Unreachable"/> is set every load fails, as with the host down.
/// </summary>
internal sealed class FakeCatalogue : IAssetCatalogue
{
    private readonly List<(string What, Action Complete)> pending = [];

    public Dictionary<string, object> Keys { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<object?>> Labels { get; } = new(StringComparer.Ordinal);

    /// <summary>Every label and key asked for, in order.</summary>
    public List<string> Asked { get; } = [];

    /// <summary>The most loads that were waiting at one time.</summary>
    public int MostPending { get; private set; }

    public bool AnswerAtOnce { get; set; }

    public bool Unreachable { get; set; }

    public IReadOnlyList<string> Pending => pending.Select(p => p.What).ToList();

    public void LoadAssetsByLabel<T>(string label, Action<T>? eachAsset, Action<CatalogueLoadStatus, IReadOnlyList<T>> completed)
        where T : class
    {
        Ask(label, () =>
        {
            if (Unreachable || !Labels.TryGetValue(label, out var assets))
            {
                completed(Unreachable ? CatalogueLoadStatus.Failed : CatalogueLoadStatus.NotFound, []);
                return;
            }

            var typed = assets.Cast<T>().ToList();
            foreach (var asset in typed)
            {
                eachAsset?.Invoke(asset);
            }

            completed(CatalogueLoadStatus.Succeeded, typed);
        });
    }

    public void LoadAsset<T>(string key, Action<CatalogueLoadStatus, T?> completed)
        where T : class
    {
        Ask(key, () =>
        {
            if (Unreachable)
            {
                completed(CatalogueLoadStatus.Failed, null);
            }
            else if (Keys.TryGetValue(key, out var asset))
            {
                completed(CatalogueLoadStatus.Succeeded, (T)asset);
            }
            else
            {
                completed(CatalogueLoadStatus.NotFound, null);
            }
        });
    }

    /// <summary>Completes the oldest waiting load (which may ask for the next one).</summary>
    public void Answer()
    {
        Assert.NotEmpty(pending);
        var (_, complete) = pending[0];
        pending.RemoveAt(0);
        complete();
    }

    /// <summary>Answers until nothing waits.</summary>
    public void AnswerAll()
    {
        while (pending.Count > 0)
        {
            Answer();
        }
    }

    private void Ask(string what, Action complete)
    {
        Asked.Add(what);
        if (AnswerAtOnce)
        {
            complete();
            return;
        }

        pending.Add((what, complete));
        MostPending = Math.Max(MostPending, pending.Count);
    }
}

/// <summary>
/// A device with the game's stored settings in a temp folder: a headless host over it that can
/// be restarted (a new host over the same folder), the packaged tables, and a fake catalogue.
/// </summary>
internal sealed class SavedGame : IDisposable
{
    private const string SceneName = "player-data";

    private readonly TempFolder folder = new();
    private readonly TablesScope tables = new();

    public SavedGame()
    {
        AssetCatalogueRegistry.Current = Catalogue;
        Host = Start();
    }

    public HeadlessHost Host { get; private set; }

    public FakeCatalogue Catalogue { get; private set; } = new();

    public string SettingsFile => folder.File(SettingsStore.FileName);

    public string FolderPath => folder.Path;

    public static ConfigCenter Config => ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");

    public static PlayerCenter Player => PlayerCenter.Instance ?? throw new InvalidOperationException("no player centre");

    public static CoinStarManager Wallet => CoinStarManager.Instance ?? throw new InvalidOperationException("no wallet");

    /// <summary>The managers' boot set-up, in the order of the login success action.</summary>
    public static void BootManagers()
    {
        Config.Init();
        Player.Init();
        Wallet.StartInit();
    }

    /// <summary>Quits (every pending change written) and starts again over the same folder, with a fresh catalogue.</summary>
    public void Restart() => RestartAfterEditing(null);

    /// <summary>Quits, lets <paramref name="edit"/> change the settings file as someone with the device might, and starts again.</summary>
    public void RestartAfterEditing(Func<string, string>? edit)
    {
        Host.Dispose();
        if (edit is not null)
        {
            File.WriteAllText(SettingsFile, edit(File.ReadAllText(SettingsFile)));
        }

        Catalogue = new FakeCatalogue();
        AssetCatalogueRegistry.Current = Catalogue;
        Host = Start();
    }

    /// <summary>What the file on disk holds right now, read through a store of its own.</summary>
    public SettingsStore ReadDisk() => new(folder.Path, SettingsKey.Resolve(folder.Path, null));

    public void Dispose()
    {
        Host.Dispose();
        AssetCatalogueRegistry.Reset();
        tables.Dispose();
        folder.Dispose();
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(folder.Path);
        Scenes.Register(SceneName, () => { });
        host.Boot(SceneName);
        return host;
    }
}

/// <summary>Builds table containers whose `AAKey` table holds only the given rows.</summary>
internal static class ProbeTables
{
    public static void UseAAKeyRows(params (int Id, string Name, string UrlPath)[] rows)
    {
        var packaged = File.ReadAllText(Repository.File("assets", "TableTool", "allInOne.json"));
        var all = JsonNode.Parse(packaged)?.AsObject() ?? throw new InvalidDataException("the packaged table file is empty");
        var data = new JsonArray();
        var ids = new JsonObject();
        var names = new JsonObject();
        for (var i = 0; i < rows.Length; i++)
        {
            data.Add(new JsonObject { ["Id"] = rows[i].Id, ["Name"] = rows[i].Name, ["UrlPath"] = rows[i].UrlPath, ["DefOrder"] = "" });
            ids[rows[i].Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = i;
            names[rows[i].Name] = i;
        }

        all["AAKey"] = new JsonObject
        {
            ["Data"] = data,
            ["IntKeys"] = new JsonObject { ["id"] = ids },
            ["StringKeys"] = new JsonObject { ["name"] = names },
        };
        TableHelper.CreateAllTable(all.ToJsonString(), base64: false);
    }

    public static TextAsset ProbeAsset(string name) => new(name, "1"u8.ToArray());
}
