/*
 * Checks the Files helpers on real files in a temp folder made for each test. WriteAtomic goes
 * through a temp file and a rename, so the tests look at the target's bytes and also at what else
 * is left in the folder. Its optional delegate replaces the rename, which lets a test make that
 * step fail.
 */
using System.Text;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Tests.Storage;

public sealed class FilesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void WriteAtomicMakesFoldersAndWritesUtf8WithoutBom()
    {
        var path = Path.Combine(folder.Path, "a", "b", "c.txt");
        Files.WriteAtomic(path, "héllo 中文");
        Assert.True(Files.Exists(path));
        // Compared as bytes, so a byte order mark in front would fail here.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 中文"), Files.ReadAllBytes(path));
        Assert.Equal("héllo 中文", Files.ReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo 中文"), Files.Length(path));
    }

    [Fact]
    public void WriteAtomicReplacesTheWholeFileAndLeavesNoTempFile()
    {
        var path = folder.File("data.bin");
        // The long content comes first: writing 3 bytes over 1000 in place would leave a tail of
        // 997.
        Files.WriteAtomic(path, new byte[1000]);
        Files.WriteAtomic(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], Files.ReadAllBytes(path));
        Assert.Equal(["data.bin"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedRenameKeepsTheOldFile()
    {
        var path = folder.File("data.bin");
        Files.WriteAtomic(path, [1, 2, 3]);
        // A rename that returns false and one that throws both reach the caller as IOException,
        // with the old bytes intact and the temp file gone.
        Assert.Throws<IOException>(() => Files.WriteAtomic(path, [9, 9], (_, _) => false));
        Assert.Throws<IOException>(() => Files.WriteAtomic(path, [9, 9], (_, _) => throw new IOException("disk full")));
        Assert.Equal([1, 2, 3], Files.ReadAllBytes(path));
        Assert.Equal(["data.bin"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void MissingFiles()
    {
        var path = folder.File("missing");
        Assert.False(Files.Exists(path));
        // -1 tells a missing file from an empty one, and a folder counts as missing too.
        Assert.Equal(-1, Files.Length(path));
        Assert.False(Files.Delete(path));
        Assert.Throws<FileNotFoundException>(() => Files.ReadAllBytes(path));
        Assert.Equal(-1, Files.Length(folder.Path));
    }

    [Fact]
    public void DeleteRemovesTheFile()
    {
        var path = folder.File("x");
        Files.WriteAtomic(path, "x");
        Assert.True(Files.Delete(path));
        Assert.False(Files.Exists(path));
    }

    [Fact]
    public void AppendMakesFoldersAndAdds()
    {
        var path = Path.Combine(folder.Path, "logs", "run.log");
        Files.Append(path, "one\n"u8);
        Files.Append(path, "two\n"u8);
        Assert.Equal("one\ntwo\n", Files.ReadAllText(path));
        Assert.Equal(8, Files.Length(path));
    }

    [Fact]
    public void ReadAllTextHonoursAByteOrderMark()
    {
        var path = folder.File("bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", Files.ReadAllText(path));
    }
}
