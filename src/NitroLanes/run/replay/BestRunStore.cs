namespace NitroLanes.Replays;

/// <summary>
/// The player's own best survival run, kept as its replay in the data folder. Written atomically
/// (a temporary file, flushed, then moved over the old one); a file that cannot be read is kept
/// aside with a time stamp and counts as no best.
/// </summary>
public sealed class BestRunStore
{
    public const string FileName = "best-survival.replay";

    private readonly string _path;
    private readonly Action<string>? _log;
    private int? _best;

    public BestRunStore(string folder, Action<string>? log = null)
    {
        _path = Path.Combine(folder, FileName);
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>The kept best, checked; none when there is none or it could not be read.</summary>
    public ReplayStream? Load()
    {
        if (!File.Exists(_path)) { _best = 0; return null; }
        try
        {
            var stream = ReplayStream.Decode(File.ReadAllBytes(_path));
            if (stream.Header.Mode != ReplayStream.SurvivalMode) throw new ReplayFormatException("it is not a survival run");
            _best = stream.Claimed.Distance;
            return stream;
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
            _best = 0;
            return null;
        }
    }

    /// <summary>The distance of the kept best (0 when none).</summary>
    public int BestDistance
    {
        get
        {
            if (_best == null) Load();
            return _best ?? 0;
        }
    }

    /// <summary>Keeps <paramref name="run"/> when it went further than the kept best; false when it did not or the write failed.</summary>
    public bool KeepIfBest(RecordedRun run)
    {
        if (run.Mode != ReplayStream.SurvivalMode || run.Result.Distance <= BestDistance) return false;
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(run.Stream);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            _best = run.Result.Distance;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"the best run could not be kept in {_path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private void KeepAside(string why)
    {
        string aside = $"{_path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(_path, aside, overwrite: false);
            _log?.Invoke($"the kept best run could not be read ({why}); it was kept aside as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"the kept best run could not be read ({why}) nor kept aside: {e.Message}");
        }
    }
}
