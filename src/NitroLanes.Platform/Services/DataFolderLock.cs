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
    /// holder (another process, or an earlier lock in this one) has it.
    /// </summary>
    public static DataFolderLock Acquire(string dataDir, string gameName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentException.ThrowIfNullOrEmpty(gameName);
        string full = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(full);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive OS lock (flock on Unix), dropped by the OS if the process dies,
            // so a crash never leaves the folder locked.
            file = new FileStream(Path.Combine(full, FileName(gameName)), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(full, gameName, e);
        }
        try
        {
            // Which process holds it, for whoever looks at the file.
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // Only a courtesy; the lock itself is held.
        }
        return new DataFolderLock(full, file);
    }

    public void Dispose() => _file.Dispose();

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
