/*
 * Checks how Resources finds assets, either through factories registered under a path or as files
 * below its root folder. The root is static state, so the constructor points it at a new temporary
 * directory and Dispose puts the previous value back. The tests then write files there or register
 * factories, and load by path. The headless host collects the log, where a refused path must leave
 * an error besides giving null.
 */
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("tavrune-assets-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the root before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = Resources.Root;

    public ResourcesTests()
    {
        Resources.Root = folder;
    }

    public void Dispose()
    {
        // The root goes back first, so the static property does not name a directory that has been
        // deleted.
        Resources.Root = previousRoot;
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_registered_template_is_one_shared_object_that_never_wakes()
    {
        var made = 0;
        Resources.Register("Tests/Thing", () =>
        {
            made++;
            var t = SceneObject.CreateTemplate("Thing");
            t.AddComponent<Probe>();
            return t;
        });

        var first = Resources.Load<SceneObject>("Tests/Thing");
        var second = Resources.Load<SceneObject>("Tests/Thing");

        Assert.Same(first, second);
        // Two loads but one factory run: the first result is kept and handed out again.
        Assert.Equal(1, made);
        Assert.True(first!.IsTemplate);
        Assert.Equal(0, EngineObject.CountActive<Probe>());
    }

    [Fact]
    public void Files_under_the_assets_folder_load_by_path_without_extension_and_unsafe_paths_are_refused()
    {
        Directory.CreateDirectory(Path.Combine(folder, "TableTool"));
        File.WriteAllText(Path.Combine(folder, "TableTool", "allInOne.json"), "{\"a\":1}");

        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("TableTool/allInOne")!.Text);
        Assert.Null(Resources.Load("TableTool/missing"));
        Assert.Null(Resources.Load("../outside"));
        Assert.Null(Resources.Load("/etc/passwd"));
        Assert.True(host.Logs.Contains(Diagnostics.LogLevel.Error, "refused"));
    }

    [Theory]
    [InlineData("Notes/../Notes/a", false)]
    [InlineData("../Notes/a", false)]
    [InlineData("Notes/a/..", false)]
    [InlineData("..", false)]
    [InlineData("Notes/a", true)]
    [InlineData("v..1/b", true)]
    [InlineData("..v/c", true)]
    public void Only_a_path_with_a_parent_step_is_refused_not_one_whose_names_hold_dots(string path, bool loads)
    {
        // All three files exist in every case, so a null result comes from the refusal and not
        // from a missing file. "Notes/../Notes/a" would even resolve to an existing one.
        foreach (var (dir, file) in new[] { ("Notes", "a"), ("v..1", "b"), ("..v", "c") })
        {
            Directory.CreateDirectory(Path.Combine(folder, dir));
            File.WriteAllText(Path.Combine(folder, dir, file + ".txt"), file);
        }

        var asset = Resources.Load(path);

        Assert.Equal(loads, asset is TextAsset);
        Assert.Equal(!loads, host.Logs.Contains(Diagnostics.LogLevel.Error, "refused"));
    }

    [Fact]
    public void Load_all_lists_registered_and_file_assets_of_a_folder_in_path_order()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Lists"));
        File.WriteAllText(Path.Combine(folder, "Lists", "b.txt"), "b");
        // Registered as c then a, with b only on disk, so neither registration order nor one
        // source after the other would give a, b, c.
        Resources.Register("Lists/c", () => new TextAsset("c", [(byte)'c']));
        Resources.Register("Lists/a", () => new TextAsset("a", [(byte)'a']));
        Resources.Register("Other/z", () => new TextAsset("z", [(byte)'z']));

        var names = Resources.LoadAll("Lists").Cast<TextAsset>().Select(t => t.Text).ToArray();

        Assert.Equal(["a", "b", "c"], names);
    }
}
