/*
 * Turns the executable's arguments into one run and its exit code. RunAsync answers requests for
 * help first, from CommandHelp or ServeHelp, and then switches on the first argument, handing the
 * remaining ones to the class that does the work. When the first argument is missing or has the
 * form of a setting, ServeArguments checks the whole line before GameServer builds the application
 * and runs it. The exception types listed in the catch clauses become a message on the error
 * writer and code 1 or 2, whether a command or the server threw them. Nothing is kept between
 * calls.
 */
namespace BlockQuorvel.Server;

/// <summary>
/// The server executable's commands: without a command it serves; "publish-levels" and
/// "publish-app" put new files into the content folder; "backup" copies a running server's
/// database; "migrate" moves a single machine's data into the distributed store; "load" measures
/// the server. "--help" after any of them describes it.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Runs the chosen command to its end and returns the process exit code: 0 for done, 1 when a
    /// folder, port or engine stands in the way, 2 when the arguments or settings have to change.
    /// The command classes return codes of their own, which pass through unchanged. Exceptions of
    /// types not caught below reach the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Without arguments the command is empty, which matches no named case and so ends in the
        // default branch, the one that serves.
        var command = args.Length > 0 ? args[0] : string.Empty;

        // "--help" anywhere (also after other options) asks for help, never starts anything.
        if (command is "help" or "--help" or "-h" || args.Contains("--help") || args.Contains("-h"))
        {
            // After a leading help word the topic is the first later argument without a dash,
            // otherwise it is the command itself. So "help backup" and "backup --help" both give
            // "backup", while "--help" alone gives an empty topic and the serving help.
            var topic = command is "help" or "--help" or "-h" ? args.Skip(1).FirstOrDefault(a => a[0] != '-') ?? string.Empty : command;
            if (topic.Length > 0 && topic[0] == '-' && !CommandHelp.ContainsKey(topic))
            {
                // The line began with an option, as in "--urls X --help", so the question is about
                // serving. "--version" escapes this because it has an entry of its own in
                // CommandHelp.
                topic = string.Empty;
            }

            // Keys are compared by ordinal, like the cases of the switch below, so "Backup" is as
            // unknown here as it is there.
            if (!CommandHelp.TryGetValue(topic, out var help))
            {
                if (topic.Length > 0)
                {
                    error.WriteLine("BlockQuorvel server: unknown command " + topic);
                    error.WriteLine(Usage);
                    return 2;
                }

                // Only an empty topic gets this far without an entry, as a misspelt one has
                // already returned 2.
                help = ServeHelp;
            }

            output.WriteLine(help);
            return 0;
        }

        // The asynchronous commands and the server are awaited inside this try, so failures that
        // come after their first await still reach the catch clauses below.
        try
        {
            switch (command)
            {
                // Commands receive the arguments after their own name, so their parsers never meet
                // the command word.
                case "publish-levels":
                    return Content.PublishCommands.PublishLevels(args[1..], output, error);
                case "publish-app":
                    return Content.PublishCommands.PublishApp(args[1..], output, error);
                case "load":
                    return await Load.LoadCommand.RunAsync(args[1..], output, error).ConfigureAwait(false);
                case "backup":
                    return Storage.BackupCommand.Run(args[1..], output, error);
                case "migrate":
                    return await Storage.MigrateCommand.RunAsync(args[1..], output, error).ConfigureAwait(false);
                // Needs its own case before the default branch, where ServeArguments would refuse
                // "--version" as an unknown option.
                case "--version" or "version":
                    output.WriteLine(Operations.BuildInfo.Line);
                    return 0;
                case { Length: > 0 } when command[0] != '-' && !command.Contains('=', StringComparison.Ordinal):
                    // A misspelt command must not start a server over a default data folder
                    // (settings may still be given as --key value or key=value).
                    error.WriteLine("BlockQuorvel server: unknown command " + command);
                    error.WriteLine(Usage);
                    return 2;
                default:
                    // Runs before the application is created, so a bad command line ends here with
                    // 2 and no part of the server has been built.
                    if (ServeArguments.Problem(args) is { } problem)
                    {
                        error.WriteLine("BlockQuorvel server: " + problem);
                        error.WriteLine(Usage);
                        return 2;
                    }

                    var app = GameServer.CreateApplication(args);
                    // Completes when the host shuts down, so 0 means the server was stopped, not
                    // that it has started.
                    await app.RunAsync().ConfigureAwait(false);
                    return 0;
            }
        }
        catch (InvalidOperationException ex)
        {
            // Code 2, not 1, because the help text reserves 2 for a setting or database that needs
            // the operator. A supervisor can tell it from the failures below, which may pass on a
            // later start.
            error.WriteLine("BlockQuorvel server: " + ex.Message);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot be used or is in use, or a port already taken.
            error.WriteLine("BlockQuorvel server: cannot start: " + ex.Message);
            return 1;
        }
        catch (System.Data.Common.DbException ex)
        {
            // PostgreSQL of the distributed store (or of migrate and load) cannot be reached or refused the work.
            error.WriteLine("BlockQuorvel server: PostgreSQL: " + ex.Message);
            return 1;
        }
        catch (StackExchange.Redis.RedisException ex)
        {
            // Redis exceptions do not derive from DbException, so the clause above does not cover
            // them.
            error.WriteLine("BlockQuorvel server: Redis: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is FormatException or UriFormatException or ArgumentException)
        {
            // A setting from the environment or a settings file that the host cannot use.
            error.WriteLine("BlockQuorvel server: " + ex.Message);
            // These types are caught last and share code 2 with InvalidOperationException.
            // ArgumentException also covers its subclasses, such as the one for a value out of
            // range.
            return 2;
        }
    }

    /// <summary>
    /// Usage ends without a line break, so the added "\n" closes its last line and the empty first
    /// line of the raw text then shows as a blank line. The entries of CommandHelp are joined in
    /// the same way.
    /// </summary>
    private const string ServeHelp = Usage + "\n" + """

        Without a command the server serves the game's API, /ota/ files, /privacy, /healthz and /readyz.
          --urls URL[;URL]      addresses to listen on (default http://localhost:5000)
          --data DIR            the data folder (database, backup lookup key, ota/)
          --content DIR         the folder served under /ota/ (default DIR/ota)
          --environment NAME    Production (default) or Development (local key)
          --BlockQuorvel:SETTING VALUE   any setting of the server's README (also BlockQuorvel__SETTING in the environment)
        Exit codes: 0 stopped, 1 cannot start (folder, port, engine), 2 a setting or the database needs the operator.
        "BlockQuorvel.Server COMMAND --help" describes each command.
        """;

    /// <summary>
    /// Help by topic, looked up with the command word. A new case in the switch needs an entry here
    /// too: without one, its "--help" is answered with "unknown command" and code 2. The usage
    /// lines mostly come from the command classes, so those follow a change there by themselves,
    /// but the descriptions are written by hand.
    /// </summary>
    private static readonly Dictionary<string, string> CommandHelp = new(StringComparer.Ordinal)
    {
        ["publish-levels"] = "usage: BlockQuorvel.Server " + Content.PublishCommands.LevelsUsage + "\n" + """

            Checks a level pack as the game does and publishes it as version N: copies it to ota/levels-N.txt
            (or into PostgreSQL with --postgres) and points the manifest at it. The version must be newer than
            the published one; a pack with fewer levels needs --force. --base-url (or BLOCKQUORVEL_PUBLIC_URL)
            is the address players reach the server at.
            """,
        ["publish-app"] = "usage: BlockQuorvel.Server " + Content.PublishCommands.AppUsage + "\n" + """

            Publishes a game package as version code N (and build B): copies it to ota/app-N[-B].EXT (or into
            PostgreSQL with --postgres) and rewrites the manifest's version, notes and package address. The
            version code and build must be newer than the published ones; an empty file is refused.
            """,
        ["backup"] = "usage: BlockQuorvel.Server " + Storage.BackupCommand.Usage + "\n" + """

            Copies the database of the data folder DIR (the single-machine store) to FILE while its server keeps
            serving, checks the copy as the server does at start, and puts the backup lookup key beside it
            (FILE.backup-lookup.key). FILE is replaced in one step. The copy holds every write answered before
            the backup began. To restore: stop the server, put FILE as DIR/blockquorvel.db and the key as
            DIR/backup-lookup.key, remove DIR/blockquorvel.db-wal and -shm, start the server.
            """,
        ["migrate"] = Storage.MigrateCommand.Usage + "\n" + """

            Copies a single-machine data folder (stopped) into the distributed store: players, scores and
            backups into PostgreSQL, used requests into Redis, the backup lookup key into --data DIR, the content
            folder into PostgreSQL. Both engines are checked before anything is read or written. Running it
            again changes nothing.
            """,
        ["load"] = "usage: BlockQuorvel.Server " + Load.LoadCommand.Usage + "\n" + """

            Measures the server over loopback HTTP on a seeded temporary database: signed submissions per
            second and the latency of the list, for the batched design and the straightforward one, and with
            --store distributed for N servers over PostgreSQL (a database of its own, dropped afterwards) and an
            empty Redis database. Every phase is bounded in count and time; Ctrl+C removes what it made.
            """,
        ["version"] = "usage: BlockQuorvel.Server --version\n\nPrints the version and the commit the server was built from.",
        ["--version"] = "usage: BlockQuorvel.Server --version\n\nPrints the version and the commit the server was built from.",
    };

    /// <summary>
    /// Printed after a wrong command line and at the head of ServeHelp, which can be a constant
    /// only while this is one. The option lists are typed out here and not taken from the command
    /// classes, so a changed option has to be edited in both places.
    /// </summary>
    public const string Usage = """
        usage:
          BlockQuorvel.Server --version | --help
          BlockQuorvel.Server [--urls URL[;URL]] [--data DIR] [--content DIR] [--environment NAME] [--BlockQuorvel:SETTING VALUE]
          BlockQuorvel.Server publish-levels FILE --version N [--force] [--base-url URL] [--data DIR | --content DIR | --postgres CONNECTION]
          BlockQuorvel.Server publish-app FILE --version-code N [--build-id B] [--version-name V] [--notes TEXT] [--base-url URL] [--data DIR | --content DIR | --postgres CONNECTION]
          BlockQuorvel.Server backup --data DIR --to FILE
          BlockQuorvel.Server migrate --from-sqlite DIR [--from-content DIR] --postgres CONNECTION --redis HOST:PORT --data DIR
          BlockQuorvel.Server load [--players N] [--seconds S] [--submissions N] [--lists N] [--concurrency C] [--store distributed --instances N --postgres CONNECTION --redis HOST:PORT]
        The application key comes from BLOCKQUORVEL_APP_KEY or the setting BlockQuorvel:AppKey; the data
        folder from --data or BLOCKQUORVEL_SERVER_DATA; the base URL from --base-url or BLOCKQUORVEL_PUBLIC_URL.
        """;
}
