using System.Text;
using Corvane.TableTool;
using Tavrune.Engine.Content;

namespace Corvane.Excel2Json.Export;

/// <summary>
/// Builds the one table container from the packaged file on first use and keeps it for the
/// life of the process. A failed build keeps nothing, so the next access tries again.
/// </summary>
public static class TableHelper
{
    public const string ResourcePath = "TableTool/allInOne";
    internal const string NotBuilt = "TableTool未构建,请先构建！";

    private static AllTables? allTables;

    /// <exception cref="InvalidOperationException">The table file was never built (it is not among the resources).</exception>
    /// <exception cref="InvalidDataException">The file is not a table file.</exception>
    public static AllTables AllTables
    {
        get
        {
            if (allTables is null)
            {
                Build();
            }

            return allTables ?? throw new InvalidOperationException(NotBuilt);
        }
    }

    public static void Build()
    {
        if (allTables is not null)
        {
            return;
        }

        switch (Config.LoadMode)
        {
            case LoadMode.Resource:
                var asset = Resources.Load<TextAsset>(ResourcePath) ?? throw new InvalidOperationException(NotBuilt);
                CreateAllTable(asset.Text, Config.FileType == JsonFileType.Base64);
                break;
            case LoadMode.Addressable:
                throw new InvalidOperationException("Addressable模式下请调用异步方法：BuildAsync()主动构建");
            default:
                throw new ArgumentOutOfRangeException(nameof(Config.LoadMode), Config.LoadMode, null);
        }
    }

    /// <summary>Builds without blocking the frame: the file arrives through an asynchronous load, a frame later.</summary>
    public static async Task BuildAsync()
    {
        if (allTables is not null)
        {
            return;
        }

        if (Config.LoadMode != LoadMode.Resource)
        {
            throw new InvalidOperationException("请重新导表生成对应的TableTool");
        }

        var request = Resources.LoadAsync(ResourcePath);
        if (!request.IsDone)
        {
            var done = new TaskCompletionSource();
            request.Completed += _ => done.TrySetResult();

            // It may have completed between the first look and the subscription.
            if (!request.IsDone)
            {
                await done.Task;
            }
        }

        var asset = request.Asset as TextAsset ?? throw new InvalidOperationException(NotBuilt);
        CreateAllTable(asset.Text, Config.FileType == JsonFileType.Base64);
    }

    /// <exception cref="InvalidDataException">The text is not Base64 (when <paramref name="base64"/>) or not a table file.</exception>
    public static void CreateAllTable(string json, bool base64)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (base64)
        {
            try
            {
                json = Encoding.UTF8.GetString(Convert.FromBase64String(json));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException("the table file is not Base64: " + e.Message, e);
            }
        }

        // An editor may have saved the file with a byte-order mark, which the JSON reader refuses.
        allTables = AllTables.Build(json.TrimStart('\uFEFF'));
    }

    /// <summary>Drops the container, as at process start (tests).</summary>
    internal static void Reset()
    {
        allTables = null;
        AllTables.ForgetInstance();
    }
}
