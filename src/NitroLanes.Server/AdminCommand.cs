/*
 * Turns one command line into one HTTP request to the admin API, and the answer into text and an
 * exit code. The work runs in a fixed order: arguments are sorted into options and plain words,
 * the action and its options are checked, the key is loaded, and only then is the request built
 * and sent. Refusals before sending return 2, so a command that fails those checks never reaches
 * the server; refusals from sending onwards return 1. Export prints the JSON itself, audit prints
 * a line per row, and Summary words the rest. No state survives a call.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NitroLanes.Server;

/// <summary>
/// <c>nitrolanes-server admin ...</c>: the admin API from a shell. One line per result (the export is its
/// JSON), one line on standard error and a non-zero exit when anything fails: 1 for a refusal or no
/// answer, 2 for a command it cannot read. The key comes from a file or the environment, never the command line.
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// Read only when --key-file is absent: a key file that turns out empty is refused and does not
    /// fall back to this variable.
    /// </summary>
    public const string KeyVariable = "Admin__Key";
    public const string ServerVariable = "NITROLANES_SERVER";

    /// <summary>
    /// The default address is written out here while the code takes it from GamesServer.DefaultUrl,
    /// and the actions are listed again in RunAsync, so change them together.
    /// </summary>
    public const string Usage = """
        usage: nitrolanes-server admin [--server URL] [--key-file FILE] ACTION ...
          ban USER_ID [--reason TEXT]   refuse the player's token; their scores leave the boards
          unban USER_ID
          delete USER_ID                the player and their saved games, scores, kept runs, history
          remove-score USER_ID BOARD    the player's best on one board
          export USER_ID                everything kept of the player, as JSON
          revoke USER_ID                a new token for the player (printed once); the old one stops working
          audit [USER_ID] [--limit N]   the latest admin actions, newest first
        The server is --server, else $NITROLANES_SERVER, else http://127.0.0.1:5080.
        The key is read from --key-file, else the Admin__Key environment variable.
        """;

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors) => RunAsync(args, output, errors, null);

    /// <summary>
    /// Returns the exit code. A null handler means a real network connection; one passed in is
    /// disposed along with the HttpClient, so it serves a single call.
    /// </summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, HttpMessageHandler? handler)
    {
        // An empty variable counts as unset. A later --server replaces whatever is chosen here.
        string server = Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } s ? s : GamesServer.DefaultUrl;
        string? keyFile = null, reason = null, limit = null;
        var words = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h") { output.WriteLine(Usage); return 0; }
            if (arg is "--server" or "--key-file" or "--reason" or "--limit")
            {
                if (i + 1 >= args.Length) return Refuse(errors, $"{arg} needs a value.", 2);
                // The next argument is the value whatever it looks like, so "--reason --limit"
                // gives the reason "--limit". When an option is repeated the last value wins.
                string value = args[++i];
                switch (arg)
                {
                    case "--server": server = value; break;
                    case "--key-file": keyFile = value; break;
                    case "--reason": reason = value; break;
                    default: limit = value; break;
                }
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                return Refuse(errors, arg == "--key"
                    ? "the key is not taken on the command line (others on this machine could read it): use --key-file or Admin__Key."
                    : $"unknown option {arg} (see --help).", 2);
            }
            else words.Add(arg);
        }
        if (words.Count == 0) return Refuse(errors, "name an action: ban, unban, delete, remove-score, export, revoke or audit (see --help).", 2);
        if (!Uri.TryCreate(server.EndsWith('/') ? server : server + "/", UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
            return Refuse(errors, $"--server needs an http or https address, not \"{server}\".", 2);

        string action = words[0];
        // The count includes the action word itself. 0 marks an unknown action, and -1 can match
        // no count, so "audit a b" gets the message about user ids and not the one about unknown
        // actions.
        int wanted = action switch { "remove-score" => 3, "audit" => words.Count is 1 or 2 ? words.Count : -1, "ban" or "unban" or "delete" or "export" or "revoke" => 2, _ => 0 };
        if (wanted == 0) return Refuse(errors, $"unknown action \"{action}\" (see --help).", 2);
        if (words.Count != wanted) return Refuse(errors, $"{action} takes {(action == "audit" ? "at most one user id" : action == "remove-score" ? "a user id and a board" : "one user id")}.", 2);
        if (reason is not null && action != "ban") return Refuse(errors, "--reason goes with ban only.", 2);
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" are refused, as is a number
        // too big for an int. That makes the text fit to go into the query as typed.
        if (limit is not null && (action != "audit" || !int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            return Refuse(errors, "--limit goes with audit, as a whole number.", 2);

        string? key;
        if (keyFile is not null)
        {
            // Trimmed because a text file often ends in a line break, which a header value cannot
            // hold. The environment variable is used as it stands.
            try { key = File.ReadAllText(keyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Refuse(errors, $"the key file {keyFile} cannot be read: {e.Message}", 2);
            }
        }
        else key = Environment.GetEnvironmentVariable(KeyVariable);
        if (key is not { Length: > 0 }) return Refuse(errors, "no admin key: pass --key-file FILE or set Admin__Key.", 2);

        // Escaping keeps an id in one path segment or query value: "a/b" becomes "a%2Fb".
        string user = words.Count > 1 ? Uri.EscapeDataString(words[1]) : "";
        // The last arm is audit, since the count check has already turned away unknown actions. A
        // new action needs an arm here, a word count above and its own wording in Summary.
        var (method, path, body) = action switch
        {
            "ban" => (HttpMethod.Post, $"admin/v1/players/{user}/ban", reason is null ? null : new JsonObject { ["reason"] = reason }),
            "unban" => (HttpMethod.Post, $"admin/v1/players/{user}/unban", null),
            "delete" => (HttpMethod.Delete, $"admin/v1/players/{user}", null),
            "remove-score" => (HttpMethod.Delete, $"admin/v1/players/{user}/scores/{Uri.EscapeDataString(words[2])}", null),
            "export" => (HttpMethod.Get, $"admin/v1/players/{user}/export", null),
            "revoke" => (HttpMethod.Post, $"admin/v1/players/{user}/token", null),
            _ => (HttpMethod.Get, "admin/v1/audit?limit=" + (limit ?? "100") + (words.Count > 1 ? "&userId=" + user : ""), (JsonObject?)null),
        };

        // Connecting may take 5 seconds and the whole exchange 30, body included, because
        // SendAsync buffers it. Running out of time arrives as the TaskCanceledException caught
        // below.
        using var http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            BaseAddress = baseUri,
            Timeout = TimeSpan.FromSeconds(30),
        };
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        string text;
        int status;
        try
        {
            using var response = await http.SendAsync(request);
            status = (int)response.StatusCode;
            text = await response.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return Refuse(errors, $"no answer from {baseUri}: {e.Message}", 1);
        }

        JsonNode? reply;
        // Text that is not JSON is no failure yet: a refusal may come as plain text, and is then
        // shown as it came. Only a success status requires JSON.
        try { reply = JsonNode.Parse(text); }
        catch (JsonException) { reply = null; }
        if (status is < 200 or > 299)
        {
            string why = reply?["message"]?.GetValue<string>() ?? text.Trim();
            // The answer to a path the server does not serve at all.
            if (status == 404 && why.EndsWith("is not something this server does.", StringComparison.Ordinal))
                why = "this server has no admin API (it was started without an admin key).";
            // The server's message may span lines, so it is flattened to keep to one line per
            // error.
            return Refuse(errors, $"{action} refused ({status}): {OneLine(why)}", 1);
        }
        // Also reached when the body is the JSON literal null, which parses to a null node.
        if (reply is null) return Refuse(errors, $"{action}: the server's answer is not JSON.", 1);

        if (action == "export") { output.WriteLine(reply.ToJsonString()); return 0; }
        if (action == "audit")
        {
            // An answer without an "audit" array prints nothing and still exits 0. A missing user
            // id or client shows as "-" so that the later columns keep their place.
            foreach (var row in reply["audit"]?.AsArray() ?? [])
            {
                output.WriteLine(string.Join(' ',
                    row?["at"]?.GetValue<string>(), row?["keyId"]?.GetValue<string>(), row?["action"]?.GetValue<string>(),
                    row?["userId"]?.GetValue<string>() ?? "-", row?["client"]?.GetValue<string>() ?? "-", row?["details"]?.ToJsonString()));
            }
            return 0;
        }
        // A second word is certain here: audit, the one action that may go without, has already
        // returned.
        output.WriteLine(Summary(action, words[1], reply));
        return 0;
    }

    /// <summary>
    /// Reads mostly from the answer's "details", where a missing value prints as nothing and a
    /// missing list counts as 0. The last arm is revoke, whose token sits at the top level of the
    /// answer.
    /// </summary>
    private static string Summary(string action, string userId, JsonNode reply)
    {
        var d = reply["details"];
        // The removed scores and runs come as lists, so their number is the array's length.
        int Count(string name) => d?[name]?.AsArray().Count ?? 0;
        return action switch
        {
            "ban" => d?["alreadyBanned"]?.GetValue<bool>() == true
                ? $"{userId} was banned already; scores removed: {Count("removedScores")}"
                : $"banned {userId}; scores removed: {Count("removedScores")}, kept runs removed: {Count("removedReplays")}",
            "unban" => d?["wasBanned"]?.GetValue<bool>() == true ? $"unbanned {userId}" : $"{userId} was not banned",
            "delete" => $"deleted {userId}; saved games: {d?["records"]}, scores: {Count("removedScores")}, kept runs: {Count("removedReplays")}, beaten bests: {d?["history"]}",
            "remove-score" => $"removed {userId}'s best of {d?["removed"]?["score"]} on {d?["board"]}",
            _ => $"new token for {userId} (shown once, hand it to the player): {reply["token"]}",
        };
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>
    /// Hands the code back so that a caller can report and leave in one return statement.
    /// </summary>
    private static int Refuse(TextWriter errors, string message, int code)
    {
        errors.WriteLine($"nitrolanes-server admin: {message}");
        return code;
    }
}
