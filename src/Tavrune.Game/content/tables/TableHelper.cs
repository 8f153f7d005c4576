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
    private static Task? preparing;
    private static int generation;

    /// <summary>Whether the container is built: reading <see cref="AllTables"/> then costs nothing.</summary>
    public static bool IsBuilt => allTables is not null;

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

    /// <summary>
    /// Parses the packaged file on a worker thread and takes the container on the main thread
    /// at a frame's end, so the first build (its JSON reader's warm-up most of all) stalls no
    /// loading frame. Completes once the container is built, or once the worker failed: the next
    /// read of <see cref="AllTables"/> then builds on the spot and reports the error as ever.
    /// </summary>
    public static Task Prepare()
    {
        if (allTables is not null)
        {
            return Task.CompletedTask;
        }

        if (preparing is { IsCompleted: false })
        {
            return preparing;
        }

        if (Config.LoadMode != LoadMode.Resource || Resources.Load<TextAsset>(ResourcePath) is not { } asset)
        {
            return Task.CompletedTask;
        }

        var context = SynchronizationContext.Current ?? new SynchronizationContext();
        var text = asset.Text;
        var base64 = Config.FileType == JsonFileType.Base64;
        var mine = generation;
        var done = new TaskCompletionSource();
        preparing = done.Task;
        _ = Task.Run(() =>
        {
            AllTables? parsed = null;
            try
            {
                parsed = AllTables.Parse(Decode(text, base64));
            }
            catch (InvalidDataException)
            {
                // Left for the build on the main thread, which reports it where it always has.
            }

            context.Post(
                _ =>
                {
                    // A build on the spot in the meantime (or a reset) keeps what it has.
                    if (allTables is null && parsed is not null && mine == generation)
                    {
                        parsed.Initialize();
                        allTables = parsed;
                    }

                    done.TrySetResult();
                },
                null);
        });
        return done.Task;
    }

    /// <exception cref="InvalidDataException">The text is not Base64 (when <paramref name="base64"/>) or not a table file.</exception>
    public static void CreateAllTable(string json, bool base64)
    {
        // An editor may have saved the file with a byte-order mark, which the JSON reader refuses.
        allTables = AllTables.Build(Decode(json, base64));
    }

    private static string Decode(string json, bool base64)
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

        return json.TrimStart('\uFEFF');
    }

    /// <summary>Drops the container, as at process start (tests).</summary>
    internal static void Reset()
    {
        allTables = null;
        preparing = null;
        generation++;
        AllTables.ForgetInstance();
    }
}
