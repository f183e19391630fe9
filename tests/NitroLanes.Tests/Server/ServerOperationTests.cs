/*
 * Runs the games server two ways: as a child process through ServerProcess, for exit codes,
 * output, environment and folders, and in-process through GamesServer.Build, for what can be seen
 * without a new process. In-process servers go through Build, which rejects bad settings, then
 * PrepareAsync, which deals with the schema, then StartAsync. Tests that alter the schema or add
 * roles work in a database from NewDatabase, because the fixture's own database is shared by the
 * collection. Child servers get a port from FreePort and must answer health/live before a test
 * calls them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using NitroLanes.Protocol;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>The server as an operator runs it: its configuration sources, its refusals and exit codes, its two roles, its health.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class ServerOperationTests(GamesServerFixture server)
{
    /// <summary>
    /// The arguments ({db}: the tests' database; {taken}: a port something listens on), one variable for its
    /// environment, the exit code, and what its one line on standard error names (standard output for --help).
    /// </summary>
    public static TheoryData<string[], string?, int, string> Starts => new()
    {
        { ["--db", "{db}", "--rate-limt", "5"], null, 2, "--rate-limt" },
        { ["--db", "{db}", "--rate-limit", "five"], null, 2, "--rate-limit" },
        { ["--db", "{db}", "--rate-limit"], null, 2, "--rate-limit" },
        { ["--db", "{db}", "stray"], null, 2, "stray" },
        { ["--db", "{db}", "-p", "80"], null, 2, "-p" },
        { ["upgrade", "--db", "{db}"], null, 2, "upgrade" },
        { [], null, 2, "ConnectionStrings__Games" },
        { ["--db", "Host=127.0.0.1;Password=hunter2;Colour=red"], null, 2, "colour" },
        { ["--db", "{db}", "--db-password-file", "/nonexistent/db-password"], null, 2, "/nonexistent/db-password" },
        { ["--db", "{db}", "--Database:Migrate", "perhaps"], null, 2, "perhaps" },
        { ["--db", "{db}", "--urls", "http://127.0.0.1:{taken}"], null, 2, "{taken}" },
        { ["--db", "{db}", "--urls", "http://203.0.113.9:8080"], null, 2, "cannot listen" },
        { ["--db", "{db}", "--urls", "not-an-address"], null, 2, "not-an-address" },
        { ["--db", "{db}"], "ASPNETCORE_HTTP_PORTS=eighty", 2, "eighty" },
        { ["--help"], null, 0, "--db-password-file" },
        { ["migrate", "--help"], null, 0, "ConnectionStrings:Games" },
    };

    /// <summary>
    /// Each row is one start that must end by itself: ServerProcess.Run waits for the exit and
    /// throws after a minute if the server keeps running. Exit code 2 goes with unusable settings
    /// or addresses, 0 with help.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public async Task The_binary_refuses_what_it_cannot_use_with_one_line_and_its_exit_code(string[] args, string? variable, int code, string named)
    {
        // Port 0 lets the system pick a port, and this listener holds it until the test ends, so
        // the row that uses {taken} meets an address already in use.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        // The port and connection string are known only at run time, while the rows are static
        // data, so the placeholders are filled in here.
        string[] given = args.Select(a => a.Replace("{db}", server.ConnectionString).Replace("{taken}", port)).ToArray();
        // "ASPNETCORE_HTTP_PORTS=eighty" becomes the name ASPNETCORE_HTTP_PORTS and the value
        // eighty. A null variable does not match the two-element pattern, so no environment is
        // passed and the child keeps the inherited one, less the names that ServerProcess.Start
        // removes.
        var environment = variable?.Split('=', 2) is [var name, var value] ? new Dictionary<string, string> { [name] = value } : null;

        var (exit, output, errors) = await ServerProcess.Run(given, environment);

        Assert.True(exit == code, $"exit {exit}, not {code}: {errors}");
        // Help is an answer and goes to standard output; a refusal goes to standard error.
        string said = code == 0 ? output : errors;
        // Case is ignored because the message need not spell a key as it was given: the row with
        // Colour=red expects "colour".
        Assert.Contains(named.Replace("{taken}", port), said, StringComparison.OrdinalIgnoreCase);
        // Trimming drops the carriage return of a Windows line ending and removing empty entries
        // drops the final newline, so exactly one line with text must remain. A stack trace would
        // fail here.
        if (code != 0) Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        else Assert.Equal("", errors);
        // Whatever it says, never a password.
        foreach (string secret in new[] { Password(server.ConnectionString), "hunter2" })
            Assert.DoesNotContain(secret, output + errors);
    }

    /// <summary>
    /// Guards against the server depending on something inherited from the developer's shell: the
    /// child's environment holds two variables and no PATH.
    /// </summary>
    [Fact]
    public async Task Started_with_only_a_connection_string_and_a_port_in_its_environment_it_answers_live_and_ready()
    {
        int port = ServerProcess.FreePort();
        // onlyThese clears the inherited environment before these two entries are added.
        await using var process = ServerProcess.Start([], new Dictionary<string, string>
        {
            ["ConnectionStrings__Games"] = server.ConnectionString,
            ["ASPNETCORE_HTTP_PORTS"] = port.ToString(),
        }, onlyThese: true);
        var address = new Uri($"http://127.0.0.1:{port}/");
        await process.WaitUntilLive(address);
        using var api = new Api(address);
        // The body is compared as exact text, so even a change of spacing in the health reply
        // fails this test.
        foreach (string path in new[] { "health/live", "health/ready" })
            Assert.Equal((HttpStatusCode.OK, """{"status":"ok"}"""), await api.Send(HttpMethod.Get, path, null));
    }

    /// <summary>
    /// The environment ('|' between variables; {db} the tests' database, {bare} it without its password,
    /// {file} a file holding the password, {port} a free port) and the arguments of a start that must answer on {port}.
    /// </summary>
    public static TheoryData<string, string[]> Environments => new()
    {
        { "NITROLANES_DB={db}|ASPNETCORE_URLS=http://127.0.0.1:{port}", [] },
        { "ConnectionStrings__Games={db}|NITROLANES_DB=Host=nowhere.invalid|URLS=http://127.0.0.1:{port}", [] },
        { "ConnectionStrings__Games={bare}|Database__PasswordFile={file}|ASPNETCORE_HTTP_PORTS={port}", [] },
        { "ConnectionStrings__Games=Host=nowhere.invalid|ASPNETCORE_URLS=http://127.0.0.1:1", ["--db", "{db}", "--urls", "http://127.0.0.1:{port}"] },
        { "ConnectionStrings__Games={db}", ["--http_ports", "{port}"] },
    };

    /// <summary>
    /// Covers which source wins. Where two name the database, the losing one points at
    /// nowhere.invalid, so a wrong order of precedence cannot end in a ready server:
    /// ConnectionStrings__Games beats NITROLANES_DB, and the command line beats the environment.
    /// </summary>
    [Theory]
    [MemberData(nameof(Environments))]
    public async Task The_environment_names_the_database_and_the_address_under_the_usual_names_and_the_older_one(string variables, string[] args)
    {
        int port = ServerProcess.FreePort();
        // A null password drops that keyword from the string, so {bare} can connect only with the
        // password read from {file}.
        var bare = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Password = null };
        string file = Secret(TempDir(), "db", Password(server.ConnectionString));
        string Fill(string text) => text.Replace("{db}", server.ConnectionString).Replace("{bare}", bare.ConnectionString)
            .Replace("{file}", file).Replace("{port}", port.ToString());
        // The text is cut before it is filled, so a '|' inside the real connection string does no
        // harm. The limit of two keeps later '=' signs in the value: NITROLANES_DB=Host=a;Port=1
        // gives NITROLANES_DB and Host=a;Port=1.
        var environment = variables.Split('|').Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => Fill(v[1]));

        await using var process = ServerProcess.Start(args.Select(Fill), environment);
        var address = new Uri($"http://127.0.0.1:{port}/");
        await process.WaitUntilLive(address);
        using var api = new Api(address);
        // Live shows only that the process answers; ready also depends on the schema in the
        // database, so this is the check that the right database was found.
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);
    }

    /// <summary>
    /// Three starts share the same two folders and port, each adding a stronger source. Each
    /// process is disposed before the next starts, which frees the port. The invalid rate limits
    /// make precedence visible: a server that used one would refuse to start.
    /// </summary>
    [Fact]
    public async Task Settings_come_from_the_binary_folder_then_the_working_folder_then_the_environment_then_the_command_line()
    {
        // A copy of the build, so its folder may hold a settings file of this test's own.
        string root = TempDir();
        string binary = Path.Combine(root, "bin"), work = Path.Combine(root, "work");
        // The copy comes before the settings are written, so an appsettings.json from the build is
        // overwritten by the test's own instead of colliding with it.
        CopyFolder(Path.GetDirectoryName(ServerProcess.Dll())!, binary);
        Directory.CreateDirectory(work);
        int port = ServerProcess.FreePort();
        // Only the binary's file names the database; its rate limit is overruled by the working folder's.
        File.WriteAllText(Path.Combine(binary, "appsettings.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["ConnectionStrings"] = new Dictionary<string, string> { ["Games"] = server.ConnectionString },
                ["rate-limit"] = "many",
            }));
        // With two dollar signs a single brace is plain JSON and only {{port}} is filled in.
        File.WriteAllText(Path.Combine(work, "appsettings.json"), $$"""{ "rate-limit": "5", "urls": "http://127.0.0.1:{{port}}" }""");
        // The copied dll is the one started, so the binary folder the server reads is the copy and
        // the real build output stays untouched.
        string dll = Path.Combine(binary, "NitroLanes.Server.dll");
        var address = new Uri($"http://127.0.0.1:{port}/");

        // Going live shows that "5" from the working folder replaced "many"; being ready shows
        // that the connection string, present only in the binary's folder, was still read. The
        // files are therefore merged key by key.
        await using (var files = ServerProcess.Start([], workingDir: work, dll: dll))
        {
            await files.WaitUntilLive(address);
            using var api = new Api(address);
            Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);
        }

        // The environment overrules both files, and the command line the environment.
        var overruled = new Dictionary<string, string> { ["rate-limit"] = "lots" };
        // The working folder's valid "5" is still in place, so a refusal that quotes "lots" can
        // only come from the environment.
        await using (var environment = ServerProcess.Start([], overruled, work, dll: dll))
        {
            // If the server accepted the value it would run on; cancelling the delay after 60
            // seconds turns that into a failed test instead of an endless loop.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (!environment.HasExited) await Task.Delay(50, limit.Token);
            Assert.Contains("\"lots\"", environment.Errors);
        }
        // The bad variable is still set, so reaching live means the command line's 5 was used.
        await using (var commandLine = ServerProcess.Start(["--rate-limit", "5"], overruled, work, dll: dll))
            await commandLine.WaitUntilLive(address);
    }

    /// <summary>The forms the connection string and its password may take, as the in-process servers are built.</summary>
    public static TheoryData<string[]> DatabaseForms => new()
    {
        { ["--db", "{cs}"] },
        { ["--db={cs}"] },
        { ["--ConnectionStrings:Games", "{cs}"] },
        { ["ConnectionStrings:Games={cs}"] },
        { ["--db", "{bare}", "--db-password-file", "{file}"] },
        { ["--ConnectionStrings:Games", "{bare}", "--Database:PasswordFile", "{file}"] },
    };

    /// <summary>
    /// Uses in-process servers, so what is covered is the argument array handed to Build. The last
    /// two forms split the password from the connection string and must find it in the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(DatabaseForms))]
    public async Task The_connection_string_is_taken_under_its_usual_key_and_its_older_name_with_the_password_from_a_file(string[] form)
    {
        var bare = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Password = null };
        string file = Path.Combine(TempDir(), "db-password");
        File.WriteAllText(file, Password(server.ConnectionString) + "\n"); // as echo writes it
        string[] args = form.Select(a => a.Replace("{cs}", server.ConnectionString).Replace("{bare}", bare.ConnectionString).Replace("{file}", file)).ToArray();
        // Port 0 avoids clashes with other servers; the port really bound is read from Addresses,
        // which is why that call comes after StartAsync.
        var app = GamesServer.Build([.. args, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning"]);
        try
        {
            // PrepareAsync comes before StartAsync so that the schema is dealt with before
            // requests are taken.
            await GamesServer.PrepareAsync(app);
            await app.StartAsync();
            // Trimming and adding the slash leaves exactly one, which a base address needs for
            // relative paths such as health/ready to be appended to it.
            using var api = new Api(new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/"));
            Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Passing means that Build does not throw; the app is neither prepared nor started. The rows
    /// guard against the check for unknown options, which refuses --rate-limt, also refusing the
    /// framework's own keys, another letter case, or the slash and equals forms.
    /// </summary>
    [Theory]
    [InlineData("--environment", "Staging")]
    [InlineData("--AllowedHosts", "*")]
    [InlineData("--shutdownTimeoutSeconds", "5")]
    [InlineData("--Kestrel:Limits:MaxConcurrentConnections", "100")]
    [InlineData("--Logging:Console:FormatterName", "json")]
    [InlineData("--DB-COMMAND-TIMEOUT", "4")]
    [InlineData("/rate-limit", "4")]
    [InlineData("rate-limit=4", null)]
    [InlineData("--rate-limit=4", null)]
    public async Task ASP_NET_Core_own_settings_and_every_form_of_an_option_pass_the_check(string key, string? value)
    {
        // A null value marks a form that carries its value in the same argument, such as
        // rate-limit=4, so one argument is passed instead of two.
        string[] option = value is null ? [key] : [key, value];
        var app = GamesServer.Build(["--db", server.ConnectionString, "--urls", "http://127.0.0.1:0", .. option]);
        await app.DisposeAsync();
    }

    /// <summary>
    /// Ties the help text to the parser: an option described in the help but unknown to
    /// ReadCommandLine fails here.
    /// </summary>
    [Fact]
    public void Every_option_the_help_names_passes_the_check()
    {
        // The lookbehind refuses a start inside a word or a longer run of dashes, and the colon in
        // the class keeps names such as --Database:PasswordFile whole. Distinct drops repeats.
        var named = System.Text.RegularExpressions.Regex.Matches(Settings.Help, @"(?<![\w-])--[A-Za-z][\w:-]*").Select(m => m.Value).Distinct().ToArray();
        // Without this, a pattern that matched nothing would leave the loop empty and the test
        // passing.
        Assert.Contains("--db-password-file", named);
        foreach (string option in named.Where(o => o is not ("--help" or "--key"))) // --key: the help's example of the form
        {
            // The flag stands alone; the other options need a value, and a missing one is refused.
            string[] given = option == Settings.NoMigrateFlag ? [option] : [option, "1"];
            var (args, noMigrate) = Settings.ReadCommandLine(given);
            Assert.True(noMigrate ? args.Length == 0 : args.Length == 2, option); // the flag is taken out, an option kept with its value
        }
    }

    /// <summary>
    /// The fixture's connection string already holds a password, so adding a password file makes
    /// two sources. Build must refuse rather than pick one, and its message may contain neither.
    /// </summary>
    [Fact]
    public void A_password_given_twice_is_refused_without_showing_either()
    {
        string file = Path.Combine(TempDir(), "db-password");
        File.WriteAllText(file, "from-the-file");
        var e = Assert.Throws<ServerSetupException>(() => GamesServer.Build(["--db", server.ConnectionString, "--db-password-file", file]));
        Assert.Contains("password", e.Message);
        Assert.DoesNotContain(Password(server.ConnectionString), e.Message);
        Assert.DoesNotContain("from-the-file", e.Message);
    }

    /// <summary>
    /// The order matters: an administrator creates the roles, the serving role is refused on the
    /// empty database, the owner migrates, and only then can the serving role run. The two roles
    /// connect with their own password files, so a right missing from roles.sql shows up as a
    /// failed step.
    /// </summary>
    [Fact]
    public async Task Migrated_by_the_owner_the_schema_serves_a_full_round_to_a_role_with_row_access_only()
    {
        string database = await NewDatabase();
        // PostgreSQL roles belong to the whole server, not to one database, so the names borrow
        // the last eight random characters of the database name to stay apart from other runs.
        string suffix = database[^8..];
        string owner = "owner_" + suffix, app = "app_" + suffix;
        string secrets = TempDir();
        string ownerFile = Secret(secrets, "owner", Guid.NewGuid().ToString("N")), appFile = Secret(secrets, "app", Guid.NewGuid().ToString("N"));
        // The script gets the paths of the password files, which keeps the passwords themselves
        // off the psql command line.
        await Psql(database, "-v", $"owner={owner}", "-v", $"owner_password_file={ownerFile}", "-v", $"app={app}", "-v", $"app_password_file={appFile}",
            "-f", Path.Combine(ServerProcess.RepoRoot(), "deploy", "postgres", "roles.sql"));
        // The password is removed because it comes from --db-password-file, and giving it in both
        // places is refused.
        string As(string role) => new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = database, Username = role, Password = null }.ConnectionString;

        // Before the migration the serving role may not start: it does not make tables.
        var early = await ServerProcess.Run(["--no-migrate", "--db", As(app), "--db-password-file", appFile]);
        // The settings are usable here but the database is not ready, which gives exit code 1
        // rather than the 2 of a bad setting.
        Assert.True(early.Code == 1, early.Errors);
        Assert.Contains("migrate", early.Errors);

        var migrated = await ServerProcess.Run(["migrate", "--db", As(owner), "--db-password-file", ownerFile]);
        Assert.True(migrated.Code == 0, migrated.Errors);
        await using (var admin = NpgsqlDataSource.Create(Within(database)))
        {
            // The key made by the migration is all the serving role may do with it: read it.
            await using var readOnly = admin.CreateCommand($"REVOKE INSERT, UPDATE, DELETE ON server_keys FROM {app}");
            await readOnly.ExecuteNonQueryAsync();
        }
        // Connects directly as the serving role, so the refusal below comes from PostgreSQL's
        // rights and not from the server. The file ends in a newline that is not part of the
        // password, hence the Trim.
        await using (var serving = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(As(app)) { Password = File.ReadAllText(appFile).Trim() }.ConnectionString))
        {
            await using var create = serving.CreateCommand("CREATE TABLE sneaked_in (id int)");
            var refused = await Assert.ThrowsAsync<PostgresException>(() => create.ExecuteNonQueryAsync());
            // The state code separates a missing right from other failures, such as a syntax
            // error, that would also throw PostgresException.
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, refused.SqlState);
        }

        int port = ServerProcess.FreePort();
        // The board used below, board-roles, falls under the pattern board-*.
        await using var process = ServerProcess.Start(["--no-migrate", "--db", As(app), "--db-password-file", appFile,
            "--urls", $"http://127.0.0.1:{port}", "--boards", "board-*", "--replay-boards", "", "--new-player-limit", "0"]);
        var address = new Uri($"http://127.0.0.1:{port}/");
        await process.WaitUntilLive(address);
        using var api = new Api(address);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);
        var (me, token) = await api.NewPlayer("Ann");
        var (_, other) = await api.NewPlayer("Bob");
        // The round creates players, writes a save, posts scores and reads them back in pages, so
        // the serving role's rights are tried on reads and writes alike.
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Put, $"v1/players/{me}/saves/{GameNames.ScoresRecord}", token, new CommitRequest(0, [1, 2, 3]))).Status);
        foreach (var (who, score) in new[] { (token, 700), (other, 500) })
            Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "v1/scores", who, new { board = "board-roles", score })).Status);
        // With 700 and 500 posted and one row to a page, the first page holds 700 and its token
        // leads to the page with 500.
        var top = await api.Get<PageReply>("v1/top?board=board-roles&rows=1", token);
        Assert.Equal([700L], top.Scores.Select(s => s.Value));
        // Escaping keeps characters in the token that have a meaning in a query, such as '+' or
        // '&', from changing it.
        var more = await api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(top.NextPageToken!)}&rows=1", token);
        Assert.Equal([500L], more.Scores.Select(s => s.Value));
        Assert.DoesNotContain(File.ReadAllText(appFile).Trim(), process.Output + process.Errors);

        // Started the default way, it sees the schema current and asks no more of the role than --no-migrate does.
        var plain = GamesServer.Build(["--db", As(app), "--db-password-file", appFile, "--urls", "http://127.0.0.1:0"]);
        await GamesServer.PrepareAsync(plain);
        await plain.DisposeAsync();
    }

    /// <summary>
    /// Tries a version one too high and one too low, so a check that merely asked for "at least" or
    /// "at most" the needed version would fail one of the rows.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public async Task Ready_only_while_the_schema_is_the_one_the_server_needs(int moved)
    {
        string database = Within(await NewDatabase());
        // The server starts on an empty database and must be ready before the version is moved;
        // otherwise the later 503 would prove nothing.
        using var api = new Api(await server.StartServer(database, logging: null));
        await using var db = NpgsqlDataSource.Create(database);
        // A negative step gives "version + -1", which is valid SQL.
        async Task Move(int by)
        {
            await using var cmd = db.CreateCommand($"UPDATE schema_version SET version = version + {by}");
            await cmd.ExecuteNonQueryAsync();
        }
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);

        await Move(moved); // a newer server migrated past it, or an older dump was restored under it
        var (status, body) = await api.Send(HttpMethod.Get, "health/ready", null);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("schema not current", body);
        // Live must stay OK, since the process itself still works and only its database does not
        // fit.
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/live", null)).Status);

        // Readiness has to return without a restart, so the answer must follow the version now in
        // the database rather than one remembered from the start.
        await Move(-moved);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);
    }

    /// <summary>
    /// Covers the default start as well as --no-migrate: neither may accept a schema version above
    /// its own.
    /// </summary>
    [Fact]
    public async Task Started_without_migrating_on_a_database_a_newer_server_migrated_it_refuses()
    {
        string database = Within(await NewDatabase());
        // The first server creates the schema and its version row; raising that number then
        // imitates a newer server.
        await server.StartServer(database, logging: null);
        await using (var db = NpgsqlDataSource.Create(database))
        await using (var newer = db.CreateCommand("UPDATE schema_version SET version = version + 1"))
            await newer.ExecuteNonQueryAsync();
        foreach (string[] start in new[] { new[] { "--no-migrate" }, [] })
        {
            var app = GamesServer.Build(["--db", database, "--urls", "http://127.0.0.1:0", .. start]);
            // Build succeeds because the settings are fine; the refusal comes from PrepareAsync,
            // before the app listens.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => GamesServer.PrepareAsync(app));
            Assert.Contains("newer", e.Message);
            await app.DisposeAsync();
        }
    }

    // --- helpers ---

    private static string Password(string connectionString) => new NpgsqlConnectionStringBuilder(connectionString).Password!;

    /// <summary>
    /// Keeps the fixture's host, user and password and changes only the database, so the result has
    /// the fixture account's rights.
    /// </summary>
    private string Within(string database) => new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = database }.ConnectionString;

    /// <summary>A database of the test's own in the tests' PostgreSQL.</summary>
    private async Task<string> NewDatabase()
    {
        // CREATE DATABASE takes no parameters, so the name is put into the text. Lower-case
        // letters, digits and an underscore, starting with a letter, need no quoting, and the 20
        // characters are well within PostgreSQL's limit of 63.
        string name = "ops_" + Guid.NewGuid().ToString("N")[..16];
        await using var db = NpgsqlDataSource.Create(server.ConnectionString);
        await using var create = db.CreateCommand($"CREATE DATABASE {name}");
        await create.ExecuteNonQueryAsync();
        return name;
    }

    /// <summary>
    /// Runs psql as the fixture's user and fails the calling test with psql's own errors if the
    /// exit code is not zero.
    /// </summary>
    private async Task Psql(string database, params string[] args)
    {
        var cs = new NpgsqlConnectionStringBuilder(server.ConnectionString);
        var start = new ProcessStartInfo(PostgresProgram("psql")) { RedirectStandardOutput = true, RedirectStandardError = true };
        // -X skips the user's psqlrc, which could change how the script runs. ArgumentList passes
        // each value as one argument, so paths with spaces need no quotes.
        foreach (string a in new[] { "-X", "-q", "-h", cs.Host!, "-p", cs.Port.ToString(), "-U", cs.Username!, "-d", database }.Concat(args))
            start.ArgumentList.Add(a);
        // Passed by environment so that psql does not prompt for it and it does not appear among
        // the arguments.
        start.Environment["PGPASSWORD"] = cs.Password;
        using var psql = Process.Start(start)!;
        // Reading of standard error begins before standard output is drained: psql would block on
        // a full pipe that nobody reads, and the wait would not end.
        var errors = psql.StandardError.ReadToEndAsync();
        await psql.StandardOutput.ReadToEndAsync();
        await psql.WaitForExitAsync();
        Assert.True(psql.ExitCode == 0, $"psql: {await errors}");
    }

    /// <summary>A PostgreSQL program from PATH or, as Debian keeps them, its newest version's folder.</summary>
    private static string PostgresProgram(string name)
    {
        // PATH wins over the versioned folders, and a missing PATH counts as empty.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        // For /usr/lib/postgresql/16/bin/psql, going up two folders gives the name 16. Comparing
        // numbers puts 9 before 16, where text order would put it after; a name that is no number
        // counts as 0. If nothing is found the bare name is returned and Process.Start reports the
        // failure.
        return versions.Select(v => Path.Combine(v, "bin", name)).Where(File.Exists)
            .OrderBy(p => int.TryParse(Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(p))), out int n) ? n : 0).LastOrDefault() ?? name;
    }

    /// <summary>
    /// Writes a password file as an operator would, ending in a newline, and returns its path. Code
    /// here that reads the file back has to trim it.
    /// </summary>
    private static string Secret(string dir, string name, string password)
    {
        string file = Path.Combine(dir, name + "-password");
        File.WriteAllText(file, password + "\n");
        // Only the owner may read or write the file. The call is not supported on Windows, hence
        // the condition.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return file;
    }

    /// <summary>
    /// Each call makes a new folder with a random name, so tests running side by side do not meet
    /// in one.
    /// </summary>
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nitrolanes-ops-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The target must not already hold files of the same names, because File.Copy without the
    /// overwrite argument throws on them.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as the loop above then creates nothing;
        // otherwise it changes nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
