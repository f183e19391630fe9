/*
 * Turns raw arguments, environment variables and JSON files into checked server settings.
 * ReadCommandLine works on the raw arguments before configuration sees them and rewrites them to
 * one form, with IsKnown deciding from two static name tables which options pass. AddUsualSources
 * then slips lower-priority sources in among those already registered, so it has to run before
 * values are read. The remaining helpers read single settings from the merged configuration: an
 * absent key gives the caller's fallback or null, and a value that fails its check raises
 * ServerSetupException with a message naming the setting. Nothing is cached, so each call sees the
 * configuration as it then stands.
 */
using System.Data.Common;
using System.Net;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.FileProviders;

namespace NitroLanes.Server;

/// <summary>Reading the server's options from its configuration, each refused with a line for the operator when it makes no sense.</summary>
internal static class Settings
{
    /// <summary>
    /// Both older names end up at this key: ReadCommandLine rewrites --db to it, and
    /// AddUsualSources stores the environment alias under it. Readers therefore need to look in one
    /// place only.
    /// </summary>
    public const string ConnectionKey = "ConnectionStrings:Games";
    /// <summary>
    /// ReadCommandLine rewrites --db-password-file to this key and PasswordFromFile reads it, so
    /// the path may come from any configuration source.
    /// </summary>
    public const string PasswordFileKey = "Database:PasswordFile";
    public const string MigrateKey = "Database:Migrate";
    /// <summary>
    /// Taken out of the arguments by ReadCommandLine and handed back as a bool, because the
    /// configuration's command-line reader expects a value after a key.
    /// </summary>
    public const string NoMigrateFlag = "--no-migrate";

    /// <summary>
    /// Every key the server reads from its command line, besides whole sections below. A new option is added
    /// here, or the start refuses it as a typo.
    /// </summary>
    internal static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "db", "db-connect-timeout", "db-command-timeout",
        "rate-limit", "rate-burst", "ip-rate-limit", "ip-rate-burst", "new-player-limit", "new-player-burst", "trusted-proxy",
        "boards", "records", "player-bytes", "max-score",
        "replay-boards", "replay-bytes", "verify-queue", "verify-workers", "verify-seconds", "max-wallet-wrenches",
        "instances", "rate-idle-seconds", "player-cache-mb", "top-cache-ms",
        // ASP.NET Core's own host settings.
        "urls", "http_ports", "https_ports", "environment", "contentRoot", "applicationName", "webroot", "AllowedHosts",
        "detailedErrors", "captureStartupErrors", "suppressStatusMessages", "shutdownTimeoutSeconds", "preventHostingStartup",
        "hostingStartupAssemblies", "hostingStartupExcludeAssemblies", "hostBuilder:reloadConfigOnChange",
    };

    /// <summary>Sections whose keys are all taken: the framework's (Logging, Kestrel) and the server's own groups.</summary>
    internal static readonly HashSet<string> KnownSections = new(StringComparer.OrdinalIgnoreCase)
    {
        "Logging", "Kestrel", "ConnectionStrings", "Database", "Metrics", "OpenTelemetry", "Admin",
    };

    /// <summary>
    /// The defaults in this text are typed by hand and nothing ties them to the code: 1048576 for
    /// --player-bytes is StoreLimits.DefaultPlayerBytes (1024 * 1024), and 2147483647 for
    /// --max-score is StoreLimits.DefaultMaxScore. Change both places together. The closing quotes
    /// set the left margin, so text must not start further left than they do.
    /// </summary>
    public const string Help = """
        nitrolanes-server: the NitroLanes games server (ASP.NET Core on PostgreSQL).

        Usage:
          nitrolanes-server [options]            create or upgrade the schema if needed, then serve
          nitrolanes-server --no-migrate [opts]  serve; refuse to start unless the schema is current
          nitrolanes-server migrate [options]    create or upgrade the schema, then exit
          nitrolanes-server admin ACTION ...     the admin API from a shell (admin --help)
          nitrolanes-server --help               this text

        Every option is ASP.NET Core configuration: --key value on the command line, Key__Sub=value in the
        environment, or "Key": value in appsettings.json (beside the binary, then the working folder), then
        appsettings.{Environment}.json. Later sources win: files, environment, command line.

        Database:
          --ConnectionStrings:Games S  the PostgreSQL connection string (environment ConnectionStrings__Games;
                                       --db and NITROLANES_DB are older names for it). Leave the password out:
          --db-password-file PATH      the password, read from this file (Database:PasswordFile)
          --db-connect-timeout N       seconds a request waits for a connection (3)
          --db-command-timeout N       seconds a request waits for a statement (3)
          --ConnectionStrings:GamesRead S  hot standbys for board pages, own ranks and profiles (optional)
          --no-migrate                 never change the schema (Database:Migrate=false): the serving role needs
                                       only row access; run "migrate" as the schema's owner first

        Listening (ASP.NET Core's own): --urls URLS (or ASPNETCORE_URLS, URLS), ASPNETCORE_HTTP_PORTS,
          Kestrel:Endpoints; with none of them, http://127.0.0.1:5080.

        Limits:
          --rate-limit N, --rate-burst N              requests a second and burst per player token (20, 100; 0: none)
          --ip-rate-limit N, --ip-rate-burst N        the same per client address (500, 2000)
          --new-player-limit N, --new-player-burst N  player creations per address (1, 10)
          --trusted-proxy ADDRESS                     a reverse proxy, or a network of them (10.0.0.0/8), whose
                                                      X-Forwarded-For is believed (repeatable)
          --instances N                               servers behind the balancer: each keeps 1/N of the
                                                      per-token and per-address limits (1)
          --rate-idle-seconds N                       unused limit entries dropped after (10)
          --boards LIST, --records LIST               leaderboards and saved-game names kept (the game's own)
          --player-bytes N                            room for one player's saved games (1048576)
          --max-score N                               the highest score believed (2147483647)
          --player-cache-mb N                         memory for remembering players by token (1/16 of the
                                                      memory available, 16 to 1024; ~640 bytes a player)
          --top-cache-ms N                            how long a board's first page is kept for every viewer
                                                      (1000; 0: read it each time). A post here that reaches
                                                      it drops it at once; one through another server, and
                                                      the count of players, may trail by this long

        Checked runs:
          --replay-boards LIST   boards that take a distance only with its replay (the game's; "" for none)
          --replay-bytes N       the largest replay (1048576)
          --verify-queue N, --verify-workers N, --verify-seconds N, --max-wallet-wrenches N

        Observing:
          --Metrics:Prometheus true           a Prometheus scrape at /metrics on the serving port (off)
          OTEL_EXPORTER_OTLP_ENDPOINT         (the standard variable) metrics, traces and logs to that collector
          --Logging:RequestSample F           the share of ordinary requests logged at Information (0.01;
                                              failures, 5xx and slow ones always are; each one at Debug)
          --Logging:SlowRequestMs N           a request slower than this is logged as a warning (1000)
          --Logging:DatabaseFailureSeconds N  database failures after the first are counted, one line per N s (10)

        Health: GET /health/live (the process answers), GET /health/ready (the database answers and its
        schema is the one this server needs).
        Exit: 0 done, 1 the database could not be prepared, 2 a setting or an address it cannot use.

        """;

    /// <summary>
    /// The command line as the configuration should read it: the older names mapped to the usual keys and
    /// the flags taken out. Refuses what it does not know with a line naming it; a typo must not pass for a default.
    /// </summary>
    internal static (string[] Args, bool NoMigrate) ReadCommandLine(string[] args)
    {
        var kept = new List<string>(args.Length);
        bool noMigrate = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Matched before the general parsing because it stands alone: treated as an ordinary
            // key it would swallow the next argument as its value. Only the bare flag counts;
            // "--no-migrate=true" falls through and is refused, since that name is not in the
            // tables.
            if (arg.Equals(NoMigrateFlag, StringComparison.OrdinalIgnoreCase))
            {
                noMigrate = true;
                continue;
            }
            // Three shapes are accepted: "--key", "/key" and bare "key=value". The second variable
            // holds the prefix that was typed, so an error message quotes the option as the
            // operator wrote it. A single dash or a bare word without "=" is refused.
            string key, rest;
            if (arg.StartsWith("--", StringComparison.Ordinal)) (key, rest) = (arg[2..], "--");
            else if (arg.StartsWith('/') && arg.Length > 1) (key, rest) = (arg[1..], "/");
            else if (!arg.StartsWith('-') && arg.Contains('=')) (key, rest) = (arg, "");
            else throw new ServerSetupException(arg.StartsWith('-')
                ? $"unknown option {arg} (options start with --; see --help)."
                : $"unexpected argument \"{arg}\" (see --help).");
            // Only the first "=" separates name from value, because a connection string has more
            // of its own: "--db=Host=a;Port=1" gives the name "db" and keeps "=Host=a;Port=1"
            // whole.
            int equals = key.IndexOf('=');
            string name = equals < 0 ? key : key[..equals];
            // The message carries the name alone, not what follows "=", so a value such as a
            // connection string is not echoed.
            if (!IsKnown(name)) throw new ServerSetupException($"unknown option {rest}{name} (see --help).");
            // A missing value is an error only when there is neither "=" nor a following argument.
            // "--replay-boards=" passes and sets an empty value, which List tells apart from an
            // unset key.
            if (equals < 0 && i + 1 >= args.Length) throw new ServerSetupException($"{rest}{name} needs a value.");
            // The older names of the connection string and of its password file.
            string mapped = name.ToLowerInvariant() switch
            {
                "db" => ConnectionKey,
                "db-password-file" => PasswordFileKey,
                _ => name,
            };
            // Whichever shape came in, "--" goes out: "/db=X" becomes
            // "--ConnectionStrings:Games=X".
            kept.Add("--" + mapped + (equals < 0 ? "" : key[equals..]));
            // Advancing i here consumes the value, so the loop does not examine it as an option.
            // It is taken as it stands, even when it begins with a dash, as a negative number
            // does.
            if (equals < 0) kept.Add(args[++i]);
        }
        return (kept.ToArray(), noMigrate);
    }

    /// <summary>
    /// Compares without regard to case, as configuration keys do. The name arrives without its
    /// prefix and without any "=value" part.
    /// </summary>
    private static bool IsKnown(string key)
    {
        // The password file's older name is listed here rather than in Known, since it exists only
        // on the command line and is mapped to another key straight after this check.
        if (Known.Contains(key) || key.Equals("db-password-file", StringComparison.OrdinalIgnoreCase)) return true;
        // OpenTelemetry's own settings (OTEL_EXPORTER_OTLP_ENDPOINT and the like).
        if (key.StartsWith("OTEL_", StringComparison.OrdinalIgnoreCase)) return true;
        // The first colon ends the section name, so "Logging:LogLevel:Default" is judged by
        // "Logging". There must be text on both sides: "Logging:" and ":x" are refused. What
        // follows the section is not checked here.
        int colon = key.IndexOf(':');
        return colon > 0 && colon < key.Length - 1 && KnownSections.Contains(key[..colon]);
    }

    /// <summary>
    /// appsettings.json beside the binary under the working folder's, and NITROLANES_DB under the environment's
    /// own ConnectionStrings__Games: each older or wider source below the usual one, so the usual one wins.
    /// </summary>
    internal static void AddUsualSources(ConfigurationManager config, string contentRoot, string environment)
    {
        var sources = config.Sources;
        // BaseDirectory normally ends in a separator and the content root may not, so both are
        // trimmed; otherwise one folder could look like two and its files would be added twice.
        string binary = Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar);
        string content = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar);
        // The first JSON source marks where the framework's own files begin. Inserting at that
        // index puts the binary's files beneath them, since a later source overrides an earlier
        // one.
        int firstJson = IndexOf(sources, s => s is JsonConfigurationSource);
        if (binary != content && firstJson >= 0)
        {
            var files = new PhysicalFileProvider(binary);
            // Both inserts use the same index, so the second pushes the first up. The final order
            // is the binary's appsettings.json, its environment file, then the working folder's
            // files. Swapping these two lines would let the general file override the
            // environment's.
            sources.Insert(firstJson, new JsonConfigurationSource { FileProvider = files, Path = $"appsettings.{environment}.json", Optional = true });
            sources.Insert(firstJson, new JsonConfigurationSource { FileProvider = files, Path = "appsettings.json", Optional = true });
        }
        if (Environment.GetEnvironmentVariable(GamesServer.DatabaseVariable) is { Length: > 0 } fromEnv)
        {
            // Only the source without a prefix will do: sources limited to a prefix such as
            // ASPNETCORE_ do not supply ConnectionStrings__Games. The alias goes directly below
            // it, so the usual variable wins when both are set. With no such source the alias goes
            // last, above whatever has been added so far.
            int env = IndexOf(sources, s => s is EnvironmentVariablesConfigurationSource { Prefix: null or "" });
            var alias = new MemoryConfigurationSource { InitialData = [new(ConnectionKey, fromEnv)] };
            if (env >= 0) sources.Insert(env, alias);
            else sources.Add(alias);
        }
    }

    /// <summary>
    /// Gives the index of the first match, or -1, which both callers test before inserting.
    /// </summary>
    private static int IndexOf(IList<IConfigurationSource> sources, Func<IConfigurationSource, bool> match)
    {
        for (int i = 0; i < sources.Count; i++)
            if (match(sources[i])) return i;
        return -1;
    }

    /// <summary>The password from its file: the file's first line, so a trailing newline is not part of it.</summary>
    internal static string? PasswordFromFile(IConfiguration config)
    {
        // Null means no file was configured, which differs from a file that is unreadable or has
        // an empty first line: those two throw.
        if (config[PasswordFileKey] is not { Length: > 0 } path) return null;
        string text;
        try
        {
            // Read in full at each call. A missing file or folder arrives as an IOException, and a
            // malformed path as an ArgumentException, so the filter below turns them into one line
            // for the operator.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ServerSetupException($"--db-password-file: cannot read {path}: {e.Message}");
        }
        // Handles both line endings: "abc\r\n" and "abc\n" give "abc". Spaces are kept, as they
        // may belong to the password. A file that starts with a blank line counts as empty,
        // whatever follows.
        string password = text.Split('\n')[0].TrimEnd('\r');
        return password.Length > 0 ? password : throw new ServerSetupException($"--db-password-file: {path} holds no password.");
    }

    /// <summary>
    /// ASPNETCORE_HTTP_PORTS and its https twin: port numbers separated by ';'. Checked here, since Kestrel
    /// takes a port it cannot read as no port at all and listens on 80.
    /// </summary>
    internal static void CheckPorts(IConfiguration config)
    {
        foreach (string key in new[] { "http_ports", "https_ports" })
        {
            if (config[key] is not { Length: > 0 } text) continue;
            // Blank entries are dropped and spaces trimmed, so "5080; 5081;" is fine. "5080,5081"
            // is not split, fails to parse as one number and is refused. Port 0 is accepted.
            foreach (string port in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!int.TryParse(port, out int n) || n is < 0 or > 65535)
                    throw new ServerSetupException($"{key} (ASPNETCORE_{key.ToUpperInvariant()}) needs port numbers separated by ';', not \"{text}\".");
        }
    }

    /// <summary>Whether any of ASP.NET Core's own ways of saying where to listen is given.</summary>
    internal static bool AddressGiven(IConfiguration config) =>
        config["urls"] is { Length: > 0 } || config["http_ports"] is { Length: > 0 } || config["https_ports"] is { Length: > 0 }
        || config.GetSection("Kestrel:Endpoints").GetChildren().Any();

    /// <summary>
    /// The fallback applies only when the key is absent. An empty value is present but parses as
    /// neither true nor false, so it throws; case does not matter.
    /// </summary>
    internal static bool Flag(IConfiguration config, string key, bool fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return bool.TryParse(text, out bool b) ? b : throw new ServerSetupException($"{key} needs true or false, not \"{text}\".");
    }

    /// <summary>
    /// Looks for a keyword as given and with its spaces removed, because a connection string may
    /// write either: "Command Timeout" also finds "CommandTimeout". Pass the spaced form, since the
    /// joined one cannot lead back to it.
    /// </summary>
    internal static bool Given(DbConnectionStringBuilder given, string keyword) =>
        given.ContainsKey(keyword) || given.ContainsKey(keyword.Replace(" ", ""));

    /// <summary>
    /// Both bounds are inclusive, so 0 is refused rather than read as "no limit". The fallback is
    /// returned without a range check.
    /// </summary>
    internal static int Seconds(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n is >= 1 and <= 3600 ? n : throw new ServerSetupException($"--{key} needs a whole number of seconds from 1 to 3600, not \"{text}\".");
    }

    /// <summary>
    /// Bounds are inclusive and the fallback is not checked against them. A number too large for a
    /// long fails to parse and gets the same refusal. The message leaves out the upper bound when
    /// the caller set none.
    /// </summary>
    internal static long Long(IConfiguration config, string key, long fallback, long min, long max = long.MaxValue)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return long.TryParse(text, out long n) && n >= min && n <= max ? n
            : throw new ServerSetupException(max == long.MaxValue ? $"--{key} needs a whole number from {min}, not \"{text}\"." : $"--{key} needs a whole number from {min} to {max}, not \"{text}\".");
    }

    /// <summary>A comma list (from the command line or a variable) or an array (from appsettings.json); null when not set.</summary>
    internal static string[]? List(IConfiguration config, string key)
    {
        // An array in JSON becomes child keys ("boards:0", "boards:1"), while a comma list is the
        // section's own value. Array items are returned as written; only the comma form is split
        // and trimmed.
        var section = config.GetSection(key);
        var items = section.GetChildren().Select(c => c.Value).OfType<string>().ToArray();
        if (items.Length > 0) return items;
        // An empty string yields an empty array, not null, so a caller can tell "none" from "not
        // set, use the default".
        return section.Value?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Accepts 0 up to int.MaxValue. Negative, empty and overflowing values are refused instead of
    /// falling back, so a mistyped number stops the reading rather than passing for the default.
    /// </summary>
    internal static int Number(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n >= 0 ? n : throw new ServerSetupException($"--{key} needs a whole number, not \"{text}\".");
    }
}

/// <summary>How this server treats the schema at start: migrate it, or only check it is current.</summary>
internal sealed record StartOptions(bool Migrate);
