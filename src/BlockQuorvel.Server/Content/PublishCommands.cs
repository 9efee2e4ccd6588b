/*
 * Turns two operator command lines into an exit code: 0 for published, 1 for refused or failed, 2
 * for wrong usage. Both commands run their body inside Run, which maps the expected exceptions to
 * messages and codes. Each body parses its options, settles the public address and the target,
 * checks the source file, loads the manifest and compares versions, then edits the manifest in
 * memory and hands it to Publish together with the file. Nothing is published before that last
 * call, so an earlier refusal leaves the current manifest in force. The target stays open from
 * before the manifest is read until the body ends.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BlockQuorvel.Server.Content;

/// <summary>
/// The operator's commands that publish a level pack or an app package: the file is checked, copied
/// under a versioned name into the content folder (or, for servers on the distributed store, into
/// PostgreSQL), and the manifest is rewritten to point at it.
/// </summary>
internal static class PublishCommands
{
    /// <summary>Environment variable with the address the game reaches the server at.</summary>
    public const string PublicUrlVariable = "BLOCKQUORVEL_PUBLIC_URL";

    /// <summary>
    /// Printed by Run after a usage error; keep its options in step with the names passed to
    /// CommandOptions.Parse in PublishLevels.
    /// </summary>
    public const string LevelsUsage = "publish-levels FILE --version N [--force] [--base-url URL] [--data DIR | --content DIR | --postgres CONNECTION]";

    public const string AppUsage = "publish-app FILE --version-code N [--build-id B] [--version-name V] [--notes TEXT] [--base-url URL] [--data DIR | --content DIR | --postgres CONNECTION]";

    /// <summary>The environment variables of the server's settings that send a publish to PostgreSQL.</summary>
    public const string StoreVariable = "BlockQuorvel__Store";

    /// <summary>
    /// Consulted only when StoreVariable selects the distributed store and neither --postgres nor a
    /// folder is given. The double underscore is .NET's section separator in environment variables,
    /// so command and server can share one environment.
    /// </summary>
    public const string PostgreSqlVariable = "BlockQuorvel__PostgreSql";

    /// <summary>
    /// Returns 0 only after Publish has returned. --force lifts the rule about fewer levels, but
    /// not the one about a greater version.
    /// </summary>
    public static int PublishLevels(string[] args, TextWriter output, TextWriter error) => Run(error, LevelsUsage, () =>
    {
        var options = CommandOptions.Parse(args, ["--force"], "--version", "--base-url", "--data", "--content", "--postgres");
        var file = options.File ?? throw new UsageException("FILE is missing");
        var version = options.GetLong("--version", 1) ?? throw new UsageException("--version is missing");
        // 2147483647 is still accepted; 2147483648 ends as a usage error.
        if (version > int.MaxValue)
        {
            throw new UsageException("--version is too large");
        }

        // BaseUrl and Target both throw UsageException for bad options, so those mistakes are
        // reported before the source file is read.
        var baseUrl = BaseUrl(options);
        using var target = Target(options);
        var text = ReadSource(file);
        var (levels, problem) = LevelPackCheck.Check(text);
        if (problem is not null)
        {
            error.WriteLine($"BlockQuorvel publish: {file} rejected: {problem}");
            return 1;
        }

        var manifest = target.LoadManifest();
        // Equal versions are refused too: with 7 published, 7 fails and 8 passes. An absent value
        // counts as 0, so a first publish may use version 1.
        if (ParseOrZero(manifest.Get("levelsVersion")) >= version)
        {
            error.WriteLine($"BlockQuorvel publish: --version {version} must be greater than the published levelsVersion {manifest.Get("levelsVersion")}; the game only takes newer packs.");
            return 1;
        }

        // Players who finished levels of a larger pack would find them gone: only on purpose.
        if (PublishedLevelCount(target, manifest) is { } published && levels < published && !options.Has("--force"))
        {
            error.WriteLine($"BlockQuorvel publish: {file} has {levels} levels, fewer than the {published} of the published pack; players would lose the levels past {levels}. Pass --force to publish it anyway.");
            return 1;
        }

        // The version in the name keeps packs apart: version 8 becomes levels-8.txt and does not
        // replace the levels-7.txt that the current manifest points at.
        var name = string.Create(CultureInfo.InvariantCulture, $"levels-{version}.txt");
        // The hash must cover exactly the bytes handed to Publish. Reading the source as text
        // drops a byte order mark and this encoding adds none, so a hash of the source file itself
        // could differ.
        var bytes = new UTF8Encoding(false).GetBytes(text);
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var url = baseUrl + "/ota/" + name;
        manifest.Set("levelsVersion", version.ToString(CultureInfo.InvariantCulture));
        manifest.Set("levelsUrl", url);
        manifest.Set("levelsSha256", sha);
        // Has to precede Publish: the folder target puts the file in place first and checks the
        // manifest only when saving it, so an unreadable manifest would otherwise be refused after
        // the pack was already stored.
        manifest.EnsureReadable(target.ManifestName);
        target.Publish(name, new PublishedBytes(bytes, null), manifest);
        output.WriteLine($"Published {levels} levels as version {version}: {url} (sha256 {sha})");
        return 0;
    });

    /// <summary>
    /// The version numbers come from the command line. The package is handed on by its path, so
    /// this method does not load it into memory.
    /// </summary>
    public static int PublishApp(string[] args, TextWriter output, TextWriter error) => Run(error, AppUsage, () =>
    {
        var options = CommandOptions.Parse(args, "--version-code", "--build-id", "--version-name", "--notes", "--base-url", "--data", "--content", "--postgres");
        var file = options.File ?? throw new UsageException("FILE is missing");
        var versionCode = options.GetLong("--version-code", 1) ?? throw new UsageException("--version-code is missing");
        if (versionCode > int.MaxValue)
        {
            throw new UsageException("--version-code is too large");
        }

        var buildId = options.GetLong("--build-id", 0) ?? 0;
        var baseUrl = BaseUrl(options);
        using var target = Target(options);
        if (!File.Exists(file))
        {
            error.WriteLine($"BlockQuorvel publish: {file} does not exist");
            return 1;
        }

        if (new FileInfo(file).Length == 0)
        {
            error.WriteLine($"BlockQuorvel publish: {file} is empty; nothing was published and the version code is still free.");
            return 1;
        }

        var manifest = target.LoadManifest();
        // The game updates only to a larger version code, or to a larger build of the same one.
        var (publishedCode, publishedBuild) = (ParseOrZero(manifest.Get("versionCode")), ParseOrZero(manifest.Get("buildId")));
        // With code 12 build 3 published, 12 build 4 and 13 build 0 pass, while 12 build 3 and 11
        // build 9 are refused.
        if (versionCode < publishedCode || (versionCode == publishedCode && buildId <= publishedBuild))
        {
            error.WriteLine($"BlockQuorvel publish: --version-code {versionCode} --build-id {buildId} is not newer than the published versionCode {publishedCode} buildId {publishedBuild}; the game would not offer it.");
            return 1;
        }

        // Code 12 gives app-12.apk for build 0 and app-12-4.apk for build 4, so builds of one code
        // get separate files.
        var name = string.Create(CultureInfo.InvariantCulture, $"app-{versionCode}{(buildId > 0 ? "-" + buildId.ToString(CultureInfo.InvariantCulture) : string.Empty)}{PackageExtension(file)}");
        var url = baseUrl + "/ota/" + name;

        // The manifest describes the new package completely: values of an older one must not linger.
        manifest.Set("versionCode", versionCode.ToString(CultureInfo.InvariantCulture));
        // Written even when 0, because the next publish compares against it: a build 9 left over
        // from an older code would block builds 1 to 9 of this one.
        manifest.Set("buildId", buildId.ToString(CultureInfo.InvariantCulture));
        manifest.Set("versionName", options.Get("--version-name") ?? string.Empty);
        manifest.Set("notes", options.Get("--notes") ?? string.Empty);
        manifest.Set("apkUrl", url);
        manifest.EnsureReadable(target.ManifestName);
        target.Publish(name, new PublishedBytes(null, file), manifest);
        output.WriteLine($"Published app version code {versionCode} (build {buildId}): {url}");
        return 0;
    });

    /// <summary>
    /// Exceptions other than those caught below pass through to the caller and get no exit code
    /// here.
    /// </summary>
    private static int Run(TextWriter error, string usage, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (UsageException ex)
        {
            error.WriteLine("BlockQuorvel publish: " + ex.Message);
            error.WriteLine("usage: BlockQuorvel.Server " + usage);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // ManifestFile reports a malformed manifest as InvalidOperationException, and
            // ReadSource reports a missing pack as IOException; both end here, without the usage
            // text.
            error.WriteLine("BlockQuorvel publish: " + ex.Message);
            return 1;
        }
        catch (System.Data.Common.DbException ex)
        {
            // Nothing was committed: the transaction of the file and the manifest is rolled back.
            error.WriteLine("BlockQuorvel publish: PostgreSQL: " + ex.Message);
            return 1;
        }
    }

    private static string ReadSource(string file)
    {
        if (!File.Exists(file))
        {
            throw new IOException($"{file} does not exist");
        }

        return File.ReadAllText(file, Encoding.UTF8);
    }

    private static string BaseUrl(CommandOptions options)
    {
        var text = options.Get("--base-url") ?? Environment.GetEnvironmentVariable(PublicUrlVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new UsageException($"the address the game reaches the server at is missing: pass --base-url URL or set {PublicUrlVariable}");
        }

        // A query or fragment is refused because the callers append the file's path to this text,
        // which would then land inside the query or fragment.
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new UsageException($"--base-url must be an http or https address without query: {text}");
        }

        // Without its trailing slash a path of /game/ becomes /game, so the "/ota/" added by the
        // callers does not produce a double slash.
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    // PostgreSQL when asked for (--postgres, or the distributed store's settings in the environment and no folder given), else the folder.
    private static IPublishTarget Target(CommandOptions options)
    {
        var postgres = options.Get("--postgres");
        var folderGiven = options.Get("--data") is not null || options.Get("--content") is not null;
        if (postgres is null && !folderGiven
            && string.Equals(Environment.GetEnvironmentVariable(StoreVariable), GameServerOptions.DistributedStore, StringComparison.OrdinalIgnoreCase))
        {
            postgres = Environment.GetEnvironmentVariable(PostgreSqlVariable);
            if (string.IsNullOrWhiteSpace(postgres))
            {
                throw new UsageException($"{StoreVariable} is {GameServerOptions.DistributedStore} but {PostgreSqlVariable} is not set: pass --postgres CONNECTION");
            }
        }

        if (postgres is null)
        {
            return new FolderPublishTarget(ContentFolder(options));
        }

        // Can only be reached with a string from --postgres, since the environment is not
        // consulted once a folder is given.
        if (folderGiven)
        {
            throw new UsageException("--postgres publishes to the servers of the distributed store: --data and --content are for a single server's folder");
        }

        try
        {
            // Built only to have the string parsed; this opens no connection.
            _ = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
        }
        catch (ArgumentException ex)
        {
            // The message of a bad keyword does not repeat the string, which may hold a password.
            throw new UsageException("--postgres is not a PostgreSQL connection string: " + ex.Message);
        }

        return new DistributedContent.PublishTarget(postgres);
    }

    /// <summary>
    /// A --content folder is used as it is, while a data folder gets the content subfolder
    /// appended. --content wins when both are given.
    /// </summary>
    private static string ContentFolder(CommandOptions options)
    {
        var folder = options.Get("--content");
        if (string.IsNullOrWhiteSpace(folder))
        {
            var data = options.Get("--data") ?? Environment.GetEnvironmentVariable(GameServerOptions.DataVariable);
            if (string.IsNullOrWhiteSpace(data))
            {
                throw new UsageException($"the content folder is missing: pass --data DIR, --content DIR or set {GameServerOptions.DataVariable}");
            }

            folder = Path.Combine(data, GameServerOptions.ContentFolderName);
        }

        // Lets the first publish work in a new data folder, where LoadManifest then starts an
        // empty manifest.
        Directory.CreateDirectory(folder);
        return Path.GetFullPath(folder);
    }

    // Levels in the pack the manifest points at, when it is a published file that still parses.
    private static int? PublishedLevelCount(IPublishTarget target, ManifestFile manifest)
    {
        // Null means that there is no count to compare with, and the caller then skips the rule
        // about fewer levels.
        if (manifest.Get("levelsUrl") is not { Length: > 0 } url)
        {
            return null;
        }

        // An address ending in /ota/levels-7.txt gives levels-7.txt, the name Publish stored it
        // under.
        var name = Path.GetFileName(url.Split('?')[0]);
        try
        {
            if (target.ReadPublished(name) is not { } bytes)
            {
                return null;
            }

            // GetString keeps a byte order mark as a character, unlike File.ReadAllText, so it is
            // removed before parsing.
            var (levels, problem) = LevelPackCheck.Check(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
            return problem is null ? levels : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null, text that is not a whole number and values beyond long all give 0, which the version
    /// checks treat as nothing published.
    /// </summary>
    private static long ParseOrZero(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static string PackageExtension(string file)
    {
        var name = Path.GetFileName(file);
        // Tested separately because Path.GetExtension would return only ".gz".
        if (name.EndsWith(".tar.gz", StringComparison.OrdinalIgnoreCase))
        {
            return ".tar.gz";
        }

        var extension = Path.GetExtension(name);
        foreach (var c in extension)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '.')
            {
                return ".bin";
            }
        }

        // The length includes the dot: ".APK" has 4 and becomes ".apk", while a name without an
        // extension has 0 and becomes ".bin".
        return extension.Length is > 1 and <= 10 ? extension.ToLowerInvariant() : ".bin";
    }
}
