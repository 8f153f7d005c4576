/*
 * Checks the file helpers of StaticUtlis against real files: appending bytes, replacing a file
 * atomically and copying one file to another. Each test makes its own TempFolder, disposed when
 * the test ends, so the tests share no paths. A test starts one or more helper tasks, waits for
 * them and then reads the disk back. Failure cases look both at the exception carried by the task
 * and at what is left on disk.
 */
namespace Tavrune.Game.Tests.Foundation;

public class FileWriteTests
{
    [Fact]
    public async Task WriteByteToFile_appends_into_a_new_file_and_its_missing_folders()
    {
        using var temp = new TempFolder();
        string path = temp.File("cache", "covers", "a.bin");

        await StaticUtlis.WriteByteToFile(path, [1, 2, 3]);
        // The second call must append, not overwrite: 3 bytes plus 2 give the 5 read back.
        await StaticUtlis.WriteByteToFile(path, [4, 5]);

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task WriteByteToFile_keeps_call_order_when_nobody_waits_between_calls()
    {
        // The cache writers fire and forget; their pieces must still land in the order given.
        using var temp = new TempFolder();
        string path = temp.File("song.bin");
        var writes = new List<Task>();
        var expected = new List<byte>();
        for (int i = 0; i < 50; i++)
        {
            // Lengths run from 1 to 7 and the fill value is i, so i = 8 gives two bytes of 8. A
            // swapped, split or lost piece changes the expected sequence.
            byte[] piece = Enumerable.Repeat((byte)i, 1 + (i % 7)).ToArray();
            expected.AddRange(piece);
            // The task is kept but not awaited, so many writes to one path can be pending at once
            // and their order has to come from the helper.
            writes.Add(StaticUtlis.WriteByteToFile(path, piece));
        }

        await Task.WhenAll(writes);

        Assert.Equal(expected, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task WriteByteToFile_reports_a_failure_through_its_task_and_the_next_write_still_runs()
    {
        using var temp = new TempFolder();
        string folderInTheWay = temp.File("taken");
        Directory.CreateDirectory(folderInTheWay);

        // All three calls must return a task even when the write cannot succeed. An exception
        // thrown straight from a call would end the test here, before the asserts.
        Task failing = StaticUtlis.WriteByteToFile(folderInTheWay, [1]);
        Task empty = StaticUtlis.WriteByteToFile(string.Empty, [1]);
        Task next = StaticUtlis.WriteByteToFile(temp.File("ok.bin"), [7]);

        await Assert.ThrowsAnyAsync<Exception>(() => failing);
        await Assert.ThrowsAnyAsync<ArgumentException>(() => empty);
        await next;
        Assert.Equal(new byte[] { 7 }, await File.ReadAllBytesAsync(temp.File("ok.bin")));
    }

    [Fact]
    public async Task Atomic_write_replaces_the_whole_file_and_leaves_no_temp_file()
    {
        using var temp = new TempFolder();
        string path = temp.File("save", "profile.json");
        await StaticUtlis.WriteAllBytesAtomicAsync(path, "a much longer old content"u8.ToArray());

        // The new content has 3 bytes against 25 before, so writing over the old bytes without
        // shortening the file would leave a tail.
        await StaticUtlis.WriteAllBytesAtomicAsync(path, "new"u8.ToArray());

        Assert.Equal("new"u8.ToArray(), await File.ReadAllBytesAsync(path));
        // Listing the folder finds a leftover temp file whatever its name is.
        Assert.Equal([path], Directory.GetFileSystemEntries(temp.File("save")));
    }

    [Fact]
    public async Task Atomic_write_that_cannot_replace_its_destination_leaves_it_whole()
    {
        using var temp = new TempFolder();
        string path = temp.File("profile.json");
        // A folder with a file in it occupies the destination path, so a file cannot take its
        // place.
        Directory.CreateDirectory(path);
        await File.WriteAllTextAsync(Path.Combine(path, "inside.txt"), "kept");

        await Assert.ThrowsAnyAsync<IOException>(() => StaticUtlis.WriteAllBytesAtomicAsync(path, [1, 2, 3]));

        Assert.True(Directory.Exists(path));
        Assert.Equal("kept", await File.ReadAllTextAsync(Path.Combine(path, "inside.txt")));
        // A temp file left beside the destination would show up as a second entry.
        Assert.Equal([path], Directory.GetFileSystemEntries(temp.Path));
    }

    /// <summary>
    /// Without overwrite the result is false and "old" stays. With it, 14 characters must shrink to
    /// the 6 of "source", so a remainder of the longer text would show.
    /// </summary>
    [Theory]
    [InlineData(false, false, "old", "old")]
    [InlineData(true, true, "old and longer", "source")]
    public async Task CopyFileToAsync_onto_an_existing_file(bool overWrite, bool copied, string before, string after)
    {
        using var temp = new TempFolder();
        string from = temp.File("from.txt");
        string to = temp.File("to.txt");
        await File.WriteAllTextAsync(from, "source");
        await File.WriteAllTextAsync(to, before);

        Assert.Equal(copied, await StaticUtlis.CopyFileToAsync(from, to, overWrite));

        Assert.Equal(after, await File.ReadAllTextAsync(to));
        Assert.Equal("source", await File.ReadAllTextAsync(from));
    }

    [Fact]
    public async Task CopyFileToAsync_makes_a_missing_destination_even_without_overwrite()
    {
        using var temp = new TempFolder();
        // The cast keeps the low 8 bits, so i = 9 gives 279, stored as 23. The varied values show
        // changed bytes and the length shows lost ones.
        byte[] content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31)).ToArray();
        await File.WriteAllBytesAsync(temp.File("from.bin"), content);

        Assert.True(await StaticUtlis.CopyFileToAsync(temp.File("from.bin"), temp.File("to.bin"), false));

        Assert.Equal(content, await File.ReadAllBytesAsync(temp.File("to.bin")));
    }

    [Fact]
    public async Task CopyFileToAsync_fails_its_task_for_a_missing_source_and_leaves_the_destination()
    {
        using var temp = new TempFolder();
        string to = temp.File("to.txt");
        await File.WriteAllTextAsync(to, "old");

        // Overwrite is on, so opening or emptying the destination before the source is found would
        // lose "old".
        Task<bool> copy = StaticUtlis.CopyFileToAsync(temp.File("missing.txt"), to, true);

        await Assert.ThrowsAsync<FileNotFoundException>(() => copy);
        Assert.Equal("old", await File.ReadAllTextAsync(to));
    }

    [Fact]
    public async Task CopyFileToAsync_onto_itself_never_empties_the_file()
    {
        using var temp = new TempFolder();
        string path = temp.File("same.txt");
        await File.WriteAllTextAsync(path, "content");

        // Success and an IOException both pass, and the content read afterwards decides. Another
        // exception type still fails the test.
        try
        {
            await StaticUtlis.CopyFileToAsync(path, path, true);
        }
        catch (IOException)
        {
            // Refusing is fine; losing the content is not.
        }

        Assert.Equal("content", await File.ReadAllTextAsync(path));
    }
}
