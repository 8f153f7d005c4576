/*
 * Checks where SettingsKey.Resolve takes the key for encrypted settings from: the environment
 * variable, then the build setting, then a key file in the data folder, which it makes if there is
 * none. Text becomes a key through FromText, while the key file holds the raw bytes. Each test has
 * its own folder and log capture and starts with the variable unset, and one test goes through
 * SettingsStore to show that the key file carries entries over a restart.
 */
using System.Security.Cryptography;
using System.Text;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Tests.Storage;

public sealed class SettingsKeyTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    private readonly EnvironmentScope environment = new EnvironmentScope().Set(SettingsKey.EnvironmentVariable, null);

    private string KeyPath => folder.File(SettingsKey.KeyFileName);

    public void Dispose()
    {
        environment.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData("k")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("a much longer build key than the thirty-two characters of the original design")]
    public void AnyTextMakesAKeyOf32Bytes(string text)
    {
        var key = SettingsKey.FromText(text);
        // SHA-256 gives 32 bytes whatever the length of the text, so one character is as valid as
        // a long phrase.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(text)), key.Bytes.ToArray());
        Assert.True(key.Bytes.SequenceEqual(SettingsKey.FromText(text).Bytes));
        Assert.DoesNotContain(text, key.ToString());
    }

    [Fact]
    public void EmptyTextIsRefused()
    {
        Assert.Throws<ArgumentException>(() => SettingsKey.FromText(""));
    }

    [Fact]
    public void RandomKeysDiffer()
    {
        var a = SettingsKey.Random();
        var b = SettingsKey.Random();
        Assert.Equal(SettingsKey.Size, a.Bytes.Length);
        Assert.False(a.Bytes.SequenceEqual(b.Bytes));
    }

    [Fact]
    public void TheEnvironmentVariableComesFirst()
    {
        environment.Set(SettingsKey.EnvironmentVariable, "from the environment");
        // A key file of the right size and a build setting are both there, so the variable has to
        // win over each of them.
        File.WriteAllBytes(KeyPath, new byte[32]);
        var key = SettingsKey.Resolve(folder.Path, "from the build");
        Assert.True(key.Bytes.SequenceEqual(SettingsKey.FromText("from the environment").Bytes));
    }

    [Fact]
    public void TheBuildSettingComesBeforeTheKeyFile()
    {
        var key = SettingsKey.Resolve(folder.Path, "from the build");
        Assert.True(key.Bytes.SequenceEqual(SettingsKey.FromText("from the build").Bytes));
        // With a build setting in use, no key file is written.
        Assert.False(File.Exists(KeyPath));

        // A variable of blanks counts as unset and doesn't become a key made from spaces.
        environment.Set(SettingsKey.EnvironmentVariable, "   ");
        key = SettingsKey.Resolve(folder.Path, "from the build");
        Assert.True(key.Bytes.SequenceEqual(SettingsKey.FromText("from the build").Bytes));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void WithoutASettingAKeyFileIsMadeAndReused(string? buildSetting)
    {
        // The folder doesn't exist yet, so Resolve has to make it before it can write the key
        // file.
        var inner = Path.Combine(folder.Path, "not yet made");
        var first = SettingsKey.Resolve(inner, buildSetting);
        var path = Path.Combine(inner, SettingsKey.KeyFileName);
        Assert.Equal(first.Bytes.ToArray(), File.ReadAllBytes(path));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // The second call finds the file and must return its bytes; a new random key here would
        // make earlier encrypted entries unreadable.
        var second = SettingsKey.Resolve(inner, buildSetting);
        Assert.True(first.Bytes.SequenceEqual(second.Bytes));
        // Just the key file is left, with no temp file beside it.
        Assert.Equal([SettingsKey.KeyFileName], Directory.GetFiles(inner).Select(Path.GetFileName));
        Assert.Equal(0, log.Errors + log.Warnings);
    }

    [Fact]
    public void EncryptedEntriesSurviveARestartWithTheKeyFile()
    {
        // The key file and the settings file share one folder, and the second Resolve below has to
        // read what this one wrote.
        using (var store = new SettingsStore(folder.Path, SettingsKey.Resolve(folder.Path, null)))
        {
            store.SetEncryptedInt("play_num", 12);
            store.Save();
        }

        using var reopened = new SettingsStore(folder.Path, SettingsKey.Resolve(folder.Path, null));
        Assert.Equal(12, reopened.GetEncryptedInt("play_num"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(33)]
    public void AKeyFileOfTheWrongSizeIsLoggedAndLeftAlone(int size)
    {
        // Bytes 1 to size, so 16 gives 1..16 and 0 gives an empty file; any rewrite of the file
        // would show in the comparison below.
        var content = Enumerable.Range(1, size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(KeyPath, content);

        var first = SettingsKey.Resolve(folder.Path, null);
        var second = SettingsKey.Resolve(folder.Path, null);

        Assert.Equal(content, File.ReadAllBytes(KeyPath));
        Assert.Equal(SettingsKey.Size, first.Bytes.Length);
        // Each call falls back to a fresh random key, which is why the two differ and why each
        // logs its own error.
        Assert.False(first.Bytes.SequenceEqual(second.Bytes));
        Assert.Equal(2, log.Sink.Count(LogLevel.Error, KeyPath));
    }

    [Fact]
    public void AKeyFileOthersCanReadIsUsedWithAWarning()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var content = RandomNumberGenerator.GetBytes(32);
        File.WriteAllBytes(KeyPath, content);
        // Others may read the file, which earns a warning, but its bytes are still used as the
        // key.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var key = SettingsKey.Resolve(folder.Path, null);
        Assert.Equal(content, key.Bytes.ToArray());
        Assert.Equal(1, log.Warnings);
    }
}
