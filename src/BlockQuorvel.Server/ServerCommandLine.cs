namespace BlockQuorvel.Server;

/// <summary>
/// The server executable's commands: without a command it serves; "publish-levels" and
/// "publish-app" put new files into the content folder; "load" measures the server.
/// </summary>
public static class ServerCommandLine
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var command = args.Length > 0 ? args[0] : string.Empty;
        try
        {
            switch (command)
            {
                case "publish-levels":
                    return Content.PublishCommands.PublishLevels(args[1..], output, error);
                case "publish-app":
                    return Content.PublishCommands.PublishApp(args[1..], output, error);
                case "load":
                    return await Load.LoadCommand.RunAsync(args[1..], output, error).ConfigureAwait(false);
                case "migrate":
                    return await Storage.MigrateCommand.RunAsync(args[1..], output, error).ConfigureAwait(false);
                case "--version" or "version":
                    output.WriteLine(Operations.BuildInfo.Line);
                    return 0;
                case "help" or "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                case { Length: > 0 } when command[0] != '-' && !command.Contains('=', StringComparison.Ordinal):
                    // A misspelt command must not start a server over a default data folder
                    // (settings may still be given as --key value or key=value).
                    error.WriteLine("BlockQuorvel server: unknown command " + command);
                    error.WriteLine(Usage);
                    return 2;
                default:
                    if (ServeArguments.Problem(args) is { } problem)
                    {
                        error.WriteLine("BlockQuorvel server: " + problem);
                        error.WriteLine(Usage);
                        return 2;
                    }

                    var app = GameServer.CreateApplication(args);
                    await app.RunAsync().ConfigureAwait(false);
                    return 0;
            }
        }
        catch (InvalidOperationException ex)
        {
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
            error.WriteLine("BlockQuorvel server: Redis: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is FormatException or UriFormatException or ArgumentException)
        {
            // A setting from the environment or a settings file that the host cannot use.
            error.WriteLine("BlockQuorvel server: " + ex.Message);
            return 2;
        }
    }

    public const string Usage = """
        usage:
          BlockQuorvel.Server --version | --help
          BlockQuorvel.Server [--urls URL[;URL]] [--data DIR] [--content DIR] [--environment NAME] [--BlockQuorvel:SETTING VALUE]
          BlockQuorvel.Server publish-levels FILE --version N [--force] [--base-url URL] [--data DIR | --content DIR | --postgres CONNECTION]
          BlockQuorvel.Server publish-app FILE --version-code N [--build-id B] [--version-name V] [--notes TEXT] [--base-url URL] [--data DIR | --content DIR | --postgres CONNECTION]
          BlockQuorvel.Server migrate --from-sqlite DIR [--from-content DIR] --postgres CONNECTION --redis HOST:PORT --data DIR
          BlockQuorvel.Server load [--players N] [--seconds S] [--submissions N] [--lists N] [--concurrency C]
        The application key comes from BLOCKQUORVEL_APP_KEY or the setting BlockQuorvel:AppKey; the data
        folder from --data or BLOCKQUORVEL_SERVER_DATA; the base URL from --base-url or BLOCKQUORVEL_PUBLIC_URL.
        """;
}
