using Tavrune.Engine.Storage;

public static partial class StaticUtlis
{
    private static readonly object fileQueueGate = new();

    // Last queued operation per full path. The cache writers never wait for their writes, so two
    // appends to one file could otherwise race and land out of order or fail on the file lock.
    private static readonly Dictionary<string, Task> fileQueue =
        new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    // Appends, never replaces: the cache writers build files up piece by piece. The array is read
    // when the write runs, after this returns, so the caller must not reuse it.
    public static Task WriteByteToFile(string fileName, byte[] bytes) =>
        QueueFileOperation(fileName, path => Files.Append(path, bytes));

    // For a whole-file replacement: readers see either the old file or the new one, never a torn
    // mix, and a failed write leaves the old file as it was.
    public static Task WriteAllBytesAtomicAsync(string fileName, byte[] bytes) =>
        QueueFileOperation(fileName, path => Files.WriteAtomic(path, bytes));

    public static async Task<bool> CopyFileToAsync(string from, string to, bool overWrite)
    {
        // Opened before anything else so a missing source fails the task and touches nothing.
        await using var source = new FileStream(
            from, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 81920, useAsync: true);
        if (!overWrite && File.Exists(to))
        {
            return false;
        }

        await using var destination = new FileStream(
            to, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 81920, useAsync: true);
        await source.CopyToAsync(destination).ConfigureAwait(false);
        return true;
    }

    // Runs the operation on the thread pool after every operation queued earlier for the same
    // file, whether those succeeded or not; each task reports only its own failure.
    private static Task QueueFileOperation(string fileName, Action<string> operation)
    {
        string path;
        try
        {
            path = Path.GetFullPath(fileName);
        }
        catch (ArgumentException bad)
        {
            // File errors belong in the task, even this one.
            return Task.FromException(bad);
        }

        lock (fileQueueGate)
        {
            Task run = fileQueue.TryGetValue(path, out Task? before)
                ? before.ContinueWith(
                    _ => operation(path),
                    CancellationToken.None,
                    TaskContinuationOptions.DenyChildAttach,
                    TaskScheduler.Default)
                : Task.Run(() => operation(path));
            fileQueue[path] = run;
            _ = run.ContinueWith(
                done => ForgetIfLast(path, done),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            return run;
        }
    }

    private static void ForgetIfLast(string path, Task done)
    {
        lock (fileQueueGate)
        {
            if (fileQueue.TryGetValue(path, out Task? last) && ReferenceEquals(last, done))
            {
                fileQueue.Remove(path);
            }
        }
    }
}
