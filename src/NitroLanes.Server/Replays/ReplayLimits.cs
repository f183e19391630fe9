using NitroLanes.Protocol;

namespace NitroLanes.Server.Replays;

/// <summary>
/// Which boards take only distances the server has played again (<c>replay-boards</c>: the game's distance
/// board by default; an entry ending in <c>*</c> takes every id that begins with the rest) and the largest
/// replay a post may carry (<c>replay-bytes</c>).
/// </summary>
internal sealed class ReplayLimits
{
    /// <summary>A ten-minute run records about 50 KB; a megabyte holds hours of play.</summary>
    public const int DefaultBytes = 1024 * 1024;

    private readonly string[] _exact, _prefixes;

    public ReplayLimits(IEnumerable<string> boards, int maxBytes)
    {
        var names = boards.Select(b => b.Trim()).Where(b => b.Length > 0).ToArray();
        foreach (string name in names)
            if (!Wire.IsBoardId(name.TrimEnd('*')) && name != "*")
                throw new ServerSetupException($"--replay-boards: \"{name}\" is not a board id.");
        _exact = names.Where(n => !n.EndsWith('*')).ToArray();
        _prefixes = names.Where(n => n.EndsWith('*')).Select(n => n[..^1]).ToArray();
        MaxBytes = maxBytes;
    }

    public int MaxBytes { get; }

    public bool Needs(string board) =>
        _exact.Contains(board, StringComparer.Ordinal) || _prefixes.Any(p => board.StartsWith(p, StringComparison.Ordinal));
}
