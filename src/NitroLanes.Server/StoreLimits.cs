using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>
/// What the store takes: the leaderboards and saved-game names it keeps, how many bytes of saved games
/// one player may keep, and the highest score it believes. The game's own names are the defaults; an
/// operator lists others in the configuration (<c>boards</c>, <c>records</c>: a comma list or an array;
/// an entry ending in <c>*</c> takes every id that begins with the rest, e.g. seasonal boards).
/// </summary>
internal sealed class StoreLimits
{
    /// <summary>
    /// Three records of a few hundred bytes each are what the game writes; a megabyte leaves room to
    /// grow and keeps a player who invents data from filling the disk.
    /// </summary>
    public const long DefaultPlayerBytes = 1024 * 1024;

    /// <summary>The game counts its distance in a 32-bit int that stops there, so no run gets past it.</summary>
    public const long DefaultMaxScore = int.MaxValue;

    private readonly NameList _boards;
    private readonly NameList _records;

    public StoreLimits(IEnumerable<string> boards, IEnumerable<string> records, long playerBytes, long maxScore)
    {
        _boards = new NameList(boards, Wire.IsBoardId, "boards");
        _records = new NameList(records, Wire.IsRecordName, "records");
        PlayerBytes = playerBytes;
        MaxScore = Math.Min(maxScore, Wire.MaxScore);
    }

    public static StoreLimits GameDefaults { get; } = new(GameNames.Boards, GameNames.Records, DefaultPlayerBytes, DefaultMaxScore);

    public long PlayerBytes { get; }

    public long MaxScore { get; }

    public bool IsBoard(string id) => _boards.Contains(id);

    public bool IsRecord(string name) => _records.Contains(name);

    public string Records => _records.Text;

    private sealed class NameList
    {
        private readonly HashSet<string> _exact = new(StringComparer.Ordinal);
        private readonly List<string> _prefixes = new();

        public NameList(IEnumerable<string> names, Func<string, bool> isName, string setting)
        {
            foreach (string raw in names)
            {
                string name = raw.Trim();
                if (name.Length == 0) continue;
                bool prefix = name.EndsWith('*');
                string stem = prefix ? name[..^1] : name;
                // A lone "*" would take every name again, which is what the list is for stopping.
                if (stem.Length == 0 || !isName(stem))
                    throw new ServerSetupException($"--{setting}: \"{name}\" is not a name the game could use.");
                if (prefix) _prefixes.Add(stem);
                else _exact.Add(stem);
            }
            if (_exact.Count == 0 && _prefixes.Count == 0) throw new ServerSetupException($"--{setting} names nothing.");
            Text = string.Join(", ", _exact.Order(StringComparer.Ordinal).Concat(_prefixes.Select(p => p + "*")));
        }

        public string Text { get; }

        public bool Contains(string name)
        {
            if (_exact.Contains(name)) return true;
            foreach (string stem in _prefixes)
                if (name.Length > stem.Length && name.StartsWith(stem, StringComparison.Ordinal)) return true;
            return false;
        }
    }
}
