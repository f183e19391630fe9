namespace NitroLanes.Platform.Services;

/// <summary>
/// Keeps a second copy of the game off the same data folder: two copies writing one games store and
/// one settings file would overwrite each other's progress. Hold it for the life of the process.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder, named after the game.</summary>
    public static string FileName(string gameName) => gameName.ToLowerInvariant() + ".lock";

    private readonly FileStream _file;

    private DataFolderLock(string dataDir, FileStream file)
    {
        DataDir = dataDir;
        _file = file;
    }

    public string DataDir { get; }

    /// <summary>
    /// Takes the folder's lock file. Throws <see cref="DataFolderInUseException"/> when another
    /// holder (another process, or an earlier lock in this one) has it, and a plain
    /// <see cref="IOException"/> when the lock file is a link or not a file at all: someone may have
    /// planted it to make the game write into another file.
    /// </summary>
    public static DataFolderLock Acquire(string dataDir, string gameName) => Acquire(dataDir, gameName, null);

    /// <param name="open">Opens the lock file in place of the usual way (tests).</param>
    internal static DataFolderLock Acquire(string dataDir, string gameName, Func<string, FileStream>? open)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentException.ThrowIfNullOrEmpty(gameName);
        string full = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(full);
        string path = Path.Combine(full, FileName(gameName));
        RefuseUnlessPlainFile(path);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive OS lock (flock on Unix), dropped by the OS if the process dies,
            // so a crash never leaves the folder locked. No buffer: nothing is left to write at close.
            file = open?.Invoke(path) ?? new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(full, gameName, e);
        }
        try
        {
            // .NET has no open-without-following, so look again now that it is open: a link planted
            // between the first look and the open is refused before anything is written.
            RefuseUnlessPlainFile(path);
            WriteProcessIdIfOurs(file);
        }
        catch
        {
            Release(file);
            throw;
        }
        return new DataFolderLock(full, file);
    }

    /// <summary>Lets go of the folder. Never throws: at quit a full disk must not turn into a crash.</summary>
    public void Dispose() => Release(_file);

    private static void Release(FileStream file)
    {
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The OS drops the lock with the handle whatever the flush said.
        }
    }

    private static void RefuseUnlessPlainFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
            throw new IOException($"The lock file {path} is a link (to {info.LinkTarget}); remove it, the game makes its own.");
        if (info.Exists && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0)
            throw new IOException($"The lock file {path} is not a plain file; remove it, the game makes its own.");
    }

    /// <summary>
    /// Which process holds it, for whoever looks at the file. Written only into an empty file or one
    /// that holds nothing but an earlier process id: a file of anyone else's is never cut or changed.
    /// </summary>
    private static void WriteProcessIdIfOurs(FileStream file)
    {
        try
        {
            // A pipe or a device is not a file of ours to write in (the lock on it still holds).
            if (!file.CanSeek || file.Length > MaxOwnLength) return;
            var old = new byte[file.Length];
            file.Position = 0;
            file.ReadExactly(old);
            if (!IsProcessIdLine(old)) return;
            file.Position = 0;
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // Only a courtesy; the lock itself is held.
        }
    }

    private const int MaxOwnLength = 24;

    private static bool IsProcessIdLine(byte[] text)
    {
        if (text.Length == 0) return true;
        int digits = text[^1] == (byte)'\n' ? text.Length - 1 : text.Length;
        if (digits == 0) return false;
        for (int i = 0; i < digits; i++)
            if (text[i] is < (byte)'0' or > (byte)'9') return false;
        return true;
    }

    private static bool IsHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int code = e.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33; // sharing / lock violation
        return code is 11 or 35; // EWOULDBLOCK on Linux, on macOS and the BSDs
    }
}

/// <summary>Another copy of the game is already using this data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string dataDir, string gameName, Exception? inner = null)
        : base($"{gameName} is already running with the data folder {dataDir}. Close that copy first, or start this one with another --data-dir.", inner)
    {
        DataDir = dataDir;
    }

    public string DataDir { get; }
}
