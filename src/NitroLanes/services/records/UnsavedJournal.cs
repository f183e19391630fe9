using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// What one player's copy of the game holds that no commit has stored yet, kept in the data folder
/// so a quit, a crash or a server that is away loses none of it: per record the version and text
/// last read from the store, the held text, and the text of a commit that was on its way. One file
/// per player (named from a hash of the player's id, so no id reaches a path), replaced whole:
/// written to a temporary file, synced to the disk, then renamed over the old one.
/// </summary>
public sealed class UnsavedJournal(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>One record: what was last read of it, what is held, and a commit on its way (its base version, text and id).</summary>
    public sealed record Entry(string Name, bool Known, long Version, string Read, string Held, long SentVersion, string? Sent, string? SentId);

    public sealed record Contents(string Player, int CreditCoins, int CreditWrenches, IReadOnlyList<Entry> Records);

    public string PathFor(string player) =>
        Path.Combine(Folder, "unsaved-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(player)))[..16].ToLowerInvariant() + ".json");

    /// <summary>Writes the player's journal, or removes it when nothing is left unsaved. Throws IOException when the disk refuses.</summary>
    public void Save(Contents contents)
    {
        string path = PathFor(contents.Player);
        if (contents.Records.Count == 0 && contents.CreditCoins == 0 && contents.CreditWrenches == 0)
        {
            File.Delete(path);
            return;
        }
        Directory.CreateDirectory(Folder);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(contents, Json);
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The player's journal; null when there is none. A damaged one is kept aside (and said so in <paramref name="problem"/>).</summary>
    public Contents? Load(string player, out string? problem)
    {
        problem = null;
        string path = PathFor(player);
        try
        {
            if (!File.Exists(path)) return null;
            byte[] bytes = File.ReadAllBytes(path);
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            var contents = JsonSerializer.Deserialize<Contents>(bytes.AsSpan(start), Json);
            if (contents is { Records: not null } && contents.Player == player && contents.Records.All(e => e is { Name: not null, Read: not null, Held: not null }))
                return contents;
            problem = $"The unsaved-progress file {path} is not this player's or is incomplete; it was kept as {KeptAside.Move(path, DateTimeOffset.UtcNow)}.";
        }
        catch (JsonException e)
        {
            problem = $"The unsaved-progress file {path} could not be read ({e.Message}); it was kept as {KeptAside.Move(path, DateTimeOffset.UtcNow)}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The unsaved-progress file {path} could not be read: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// What waits in the data folder for <paramref name="player"/>, read without taking it into any held
    /// progress or setting a damaged file aside (signing in does both); null when nothing readable waits.
    /// Without a player (none is known to have signed in here), only a lone journal counts: with two
    /// players' journals nothing tells whose this machine's player is.
    /// </summary>
    public Contents? Peek(string? player)
    {
        try
        {
            string? path = null;
            if (!string.IsNullOrEmpty(player)) path = PathFor(player);
            else if (Directory.Exists(Folder))
            {
                foreach (string file in Directory.EnumerateFiles(Folder, "unsaved-*.json"))
                {
                    if (!IsJournalName(Path.GetFileName(file))) continue;
                    if (path != null) return null;
                    path = file;
                }
            }
            if (path == null || !File.Exists(path)) return null;
            byte[] bytes = File.ReadAllBytes(path);
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            var contents = JsonSerializer.Deserialize<Contents>(bytes.AsSpan(start), Json);
            bool whole = contents is { Player: { Length: > 0 } owner, Records: not null } && contents.Records.All(e => e is { Name: not null, Read: not null, Held: not null })
                && PathFor(owner) == path && (string.IsNullOrEmpty(player) || owner == player);
            return whole ? contents : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>"unsaved-" and sixteen hex digits: the journal's own name, not its temporary file nor one kept aside.</summary>
    private static bool IsJournalName(string name) =>
        name.Length == 8 + 16 + 5 && name.StartsWith("unsaved-", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal)
        && name.AsSpan(8, 16).ContainsAnyExcept("0123456789abcdef") == false;

    /// <summary>
    /// Coins and wrenches a journal holds that the store does not have: the run earnings not yet laid on,
    /// and the held wallet above the one last read (measured only once a read or a commit's open gave one).
    /// </summary>
    public static RunCredit Unsaved(Contents contents)
    {
        var credit = new RunCredit(contents.CreditCoins, contents.CreditWrenches);
        foreach (var e in contents.Records)
        {
            if (e.Name != RecordNames.Scores || !e.Known) continue;
            var read = RecordTexts.ParseScores(e.Read, ScoresFields.NewPlayer);
            var held = RecordTexts.ParseScores(e.Held, read);
            credit = credit.Plus(new RunCredit(
                DecimalText.ToInt(held.Coins) - DecimalText.ToInt(read.Coins),
                DecimalText.ToInt(held.Wrenches) - DecimalText.ToInt(read.Wrenches)));
        }
        return credit;
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}
