/*
 * Checks how DataFolder settles on a data folder and which paths Resolve and TryResolve let
 * through. The choice is static state, shared by the whole process, so the constructor points it
 * at a temp folder and Dispose resets it; xUnit builds a new instance per test. The path tests
 * work against that fixed Root. The tests of the choice set variables or arguments, call Configure
 * and then read Path, which shows the order: argument, environment variable, XDG_DATA_HOME, then
 * the home folder.
 */
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Both variables start out unset, so a value from the machine that runs the tests can't decide
    /// a result.
    /// </summary>
    private readonly EnvironmentScope environment = new EnvironmentScope()
        .Set(DataFolder.EnvironmentVariable, null)
        .Set("XDG_DATA_HOME", null);

    public DataFolderTests()
    {
        // Use makes the folder at once, so a test can count on Root being there.
        DataFolder.Use(Root);
    }

    private string Root => Path.Combine(folder.Path, "data");

    public void Dispose()
    {
        // Reset comes before the temp folder goes, so the static choice doesn't outlive the folder
        // it points at.
        DataFolder.Reset();
        environment.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Dots matter only as a whole segment: "a..b", "..." and ".hidden" are plain names and pass. A
    /// leading "./" and a doubled slash are folded away.
    /// </summary>
    [Theory]
    [InlineData("settings.json", "settings.json")]
    [InlineData("catalogue/road/a.bin", "catalogue/road/a.bin")]
    [InlineData("./songs/x.mp3", "songs/x.mp3")]
    [InlineData("songs//x.mp3", "songs/x.mp3")]
    [InlineData("a song id with spaces.mp3", "a song id with spaces.mp3")]
    [InlineData("a..b", "a..b")]
    [InlineData("...", "...")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("中文/歌.mp3", "中文/歌.mp3")]
    public void NormalRelativePathsResolveUnderTheFolder(string relative, string expected)
    {
        // Path.Combine joins without tidying, so the expected text must be in its clean form:
        // "songs//x.mp3" has to come back as "songs/x.mp3" under Root.
        Assert.Equal(Path.Combine(Root, expected), DataFolder.Resolve(relative));
        Assert.True(DataFolder.TryResolve(relative, out var full));
        Assert.Equal(Path.Combine(Root, expected), full);
    }

    /// <summary>
    /// A ".." segment is refused wherever it leads: "a/../b" would stay inside and still fails. A
    /// backslash counts as a separator on every platform, and "", "." and "./" fail because they
    /// name the folder itself.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/../b")]
    [InlineData("a/..")]
    [InlineData("..\\x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("/")]
    [InlineData("\\x")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("x\0y")]
    public void UnsafeRelativePathsAreRefused(string relative)
    {
        var error = Assert.Throws<UnsafePathException>(() => DataFolder.Resolve(relative));
        // The exception carries the text as it was passed in, and a refused TryResolve hands back
        // an empty string, not null.
        Assert.Equal(relative, error.AttemptedPath);
        Assert.False(DataFolder.TryResolve(relative, out var full));
        Assert.Equal(string.Empty, full);
    }

    [Fact]
    public void TheFolderItselfWithATrailingSeparatorIsRefused()
    {
        Assert.False(DataFolder.TryResolve(Root + "/", out _));
        Assert.False(DataFolder.TryResolve(Root, out _));
    }

    [Fact]
    public void AbsolutePathsAreAcceptedOnlyUnderTheFolder()
    {
        Assert.True(DataFolder.TryResolve(Path.Combine(Root, "catalogue", "a.bin"), out var full));
        Assert.Equal(Path.Combine(Root, "catalogue", "a.bin"), full);
        // Absolute paths are tidied too: the doubled slash is gone from the result.
        Assert.True(DataFolder.TryResolve(Root + "//x", out full));
        Assert.Equal(Path.Combine(Root, "x"), full);

        Assert.False(DataFolder.TryResolve("/etc/passwd", out _));
        // This sibling begins with the same characters as Root, so a bare prefix test without the
        // separator would let it in.
        Assert.False(DataFolder.TryResolve(Root + "-evil/x", out _));
        // Root ends in "data", so this leads back to Root/x, yet the ".." alone is enough to
        // refuse it.
        Assert.False(DataFolder.TryResolve(Root + "/../data/x", out _));
        Assert.False(DataFolder.TryResolve(Root + "/a/../../x", out _));
        Assert.False(DataFolder.TryResolve(null!, out _));

        // Resolve takes only relative paths, even ones that point inside.
        Assert.Throws<UnsafePathException>(() => DataFolder.Resolve(Path.Combine(Root, "x")));
    }

    [Fact]
    public void UseMakesTheFolder()
    {
        Assert.True(Directory.Exists(Root));
        Assert.Equal(Root, DataFolder.Path);
        // Two missing levels and a trailing slash: Use has to make both levels and drop the slash
        // from Path.
        var other = Path.Combine(folder.Path, "other", "deeper") + "/";
        DataFolder.Use(other);
        Assert.Equal(Path.Combine(folder.Path, "other", "deeper"), DataFolder.Path);
        Assert.True(Directory.Exists(DataFolder.Path));
    }

    [Fact]
    public void TheFolderIsMadeOpenToItsOwnerOnlyWhateverTheUmaskAndAnExistingOneIsLeftAsItIs()
    {
        // Windows has no Unix file modes, and reading one there throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var made = Path.Combine(folder.Path, "fresh", "tavrune");
        // A umask of 0 takes no bits away, so a private mode at the end can only come from the
        // mode the code sets itself.
        var previous = Umask.Set(0);
        try
        {
            DataFolder.Configure(["--data-dir", made]);
            // Reading Path is what makes the folder after Configure, so it has to happen while the
            // umask is still 0.
            Assert.Equal(made, DataFolder.Path);
        }
        finally
        {
            // The umask belongs to the whole process, so it is put back even when the assertion
            // fails.
            Umask.Set(previous);
        }

        Assert.Equal(Private, File.GetUnixFileMode(made));

        // A folder the player pointed the game at may hold other things: its mode is theirs.
        var chosen = Path.Combine(folder.Path, "chosen");
        Directory.CreateDirectory(chosen);
        // Mode 0750 differs from the 0700 of a folder made fresh, so a change of mode by Use would
        // show.
        File.SetUnixFileMode(chosen, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        DataFolder.Use(chosen);
        Assert.Equal(Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute, File.GetUnixFileMode(chosen));
    }

    [Fact]
    public void TheDefaultIsUnderXdgDataHome()
    {
        var xdg = Path.Combine(folder.Path, "xdg");
        environment.Set("XDG_DATA_HOME", xdg);
        DataFolder.Configure([]);
        var expected = Path.Combine(xdg, "tavrune");
        // Looked at before Path is read: Configure only chooses, and the first read of Path makes
        // the folder.
        Assert.False(Directory.Exists(expected));
        Assert.Equal(expected, DataFolder.Path);
        Assert.True(Directory.Exists(expected));
    }

    [Fact]
    public void WithoutXdgDataHomeTheDefaultIsUnderHome()
    {
        var home = Path.Combine(folder.Path, "home");
        environment.Set("HOME", home);
        DataFolder.Configure([]);
        Assert.Equal(Path.Combine(home, ".local", "share", "tavrune"), DataFolder.Path);

        // A relative XDG_DATA_HOME is invalid by the XDG rules and ignored.
        environment.Set("XDG_DATA_HOME", "relative/xdg");
        // Reset drops the settled choice, so the next read of Path works it out again from the
        // changed variable.
        DataFolder.Reset();
        Assert.Equal(Path.Combine(home, ".local", "share", "tavrune"), DataFolder.Path);
    }

    [Fact]
    public void TheEnvironmentVariableOverridesXdgDataHome()
    {
        environment.Set("XDG_DATA_HOME", Path.Combine(folder.Path, "xdg"));
        environment.Set(DataFolder.EnvironmentVariable, Path.Combine(folder.Path, "env"));
        DataFolder.Configure(["--other", "x"]);
        Assert.Equal(Path.Combine(folder.Path, "env"), DataFolder.Path);
    }

    [Fact]
    public void TheArgumentOverridesTheEnvironmentVariable()
    {
        environment.Set("XDG_DATA_HOME", Path.Combine(folder.Path, "xdg"));
        environment.Set(DataFolder.EnvironmentVariable, Path.Combine(folder.Path, "env"));

        DataFolder.Configure(["--data-dir", Path.Combine(folder.Path, "arg")]);
        Assert.Equal(Path.Combine(folder.Path, "arg"), DataFolder.Path);

        // The value may follow as its own argument or after "=", and unknown arguments before it
        // are skipped.
        DataFolder.Configure(["--fullscreen", "--data-dir=" + Path.Combine(folder.Path, "arg2")]);
        Assert.Equal(Path.Combine(folder.Path, "arg2"), DataFolder.Path);

        // Configuring again without the argument goes back to the environment.
        DataFolder.Configure([]);
        Assert.Equal(Path.Combine(folder.Path, "env"), DataFolder.Path);
    }

    [Fact]
    public void TheLastArgumentWinsAndBrokenOnesAreIgnored()
    {
        environment.Set(DataFolder.EnvironmentVariable, Path.Combine(folder.Path, "env"));
        DataFolder.Configure(["--data-dir", Path.Combine(folder.Path, "a"), "--data-dir=" + Path.Combine(folder.Path, "b")]);
        Assert.Equal(Path.Combine(folder.Path, "b"), DataFolder.Path);

        // An empty value, a flag with nothing after it and a flag behind "--" all count as not
        // given, so each falls back to the variable.
        DataFolder.Configure(["--data-dir="]);
        Assert.Equal(Path.Combine(folder.Path, "env"), DataFolder.Path);

        DataFolder.Configure(["--data-dir"]);
        Assert.Equal(Path.Combine(folder.Path, "env"), DataFolder.Path);

        DataFolder.Configure(["--", "--data-dir", Path.Combine(folder.Path, "a")]);
        Assert.Equal(Path.Combine(folder.Path, "env"), DataFolder.Path);
    }

    [Fact]
    public void ARelativeArgumentIsTakenFromTheStartingFolder()
    {
        var start = Environment.CurrentDirectory;
        DataFolder.Configure(["--data-dir", "relative-data"]);
        try
        {
            Environment.CurrentDirectory = folder.Path;
        }
        finally
        {
            Environment.CurrentDirectory = start;
        }

        var expected = Path.Combine(start, "relative-data");
        // Must be asked before Path is read, since that read makes the folder; the test then
        // deletes it only if it wasn't there before.
        var existed = Directory.Exists(expected);
        Assert.Equal(expected, DataFolder.Path);
        if (!existed)
        {
            Directory.Delete(expected);
        }
    }
}
