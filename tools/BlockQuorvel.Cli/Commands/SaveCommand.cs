using System.CommandLine;
using System.Globalization;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.SavedData;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// Inspecting and repairing a player's saved data: <c>save export</c> prints the save snapshot,
/// <c>save import FILE [--replace-identity]</c> applies one (all or nothing), <c>save show</c> lists
/// every stored key with its type and value. Inspection opens the store for reading only and changes
/// nothing, even when the store is damaged. An import that would take away the player's id or token is
/// refused unless asked for, says what it changes, and leaves no files behind when it fails in a folder
/// that had no saved data. The private token's value is never shown.
/// </summary>
public static class SaveCommand
{
    private const string Hidden = "(hidden)";
    private const string ReplaceIdentity = "--replace-identity";

    /// <summary>Levels the game generates when no level text is available.</summary>
    private const int FallbackLevelCount = 100;

    private static readonly string[] IdentityKeys = [PlayerProfile.IdKey, PlayerProfile.SecretKey, PlayerProfile.NameKey];

    public static CommandGroup Group { get; } = new(
        "save",
        "export, import or show a player's saved data",
        "save export [--data-dir DIR] | save import FILE [--data-dir DIR] [--replace-identity] | save show [--data-dir DIR]",
        Build);

    private static Command Build() => CliSymbols.Group(
        "save",
        "A player's saved data on this computer. Inspection changes nothing, not even a damaged store; the private token is never shown.",
        CliSymbols.Leaf("export", "Prints the save snapshot of the saved data.", (a, o, e) => Run("export", a, o, e), DataDir()),
        CliSymbols.Leaf(
            "import",
            "Applies a save snapshot, all or nothing, and says what it changed.",
            (a, o, e) => Run("import", a, o, e),
            CliSymbols.Word("FILE", "the snapshot, as 'save export' prints it"),
            DataDir(),
            CliSymbols.Flag(ReplaceIdentity, "allow a snapshot to replace or remove the player's id and secret token")),
        CliSymbols.Leaf("show", "Lists every stored key with its type and value.", (a, o, e) => Run("show", a, o, e), DataDir()));

    private static Option<string[]> DataDir() =>
        CliSymbols.Value("--data-dir", "DIR", "the game's data folder (default: the one the game uses for this user)");

    private static int Run(string action, ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        string? file = action == "import" ? args.Positional("snapshot FILE") : null;
        var dataDir = args.String("--data-dir");
        var replaceIdentity = action == "import" && args.Flag(ReplaceIdentity);
        args.EnsureAllUsed();

        string folder;
        try
        {
            folder = DataFolder.Resolve(dataDir);
        }
        catch (ArgumentException)
        {
            throw new UsageException("--data-dir needs a folder");
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"blockquorvel: {ex.Message}");
            return 1;
        }

        return file is null
            ? Inspect(action, folder, output, error)
            : Import(file, folder, replaceIdentity, output, error);
    }

    private static int Inspect(string action, string folder, TextWriter output, TextWriter error)
    {
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.OpenReadOnly(folder, error.WriteLine);
        }
        catch (FileNotFoundException)
        {
            error.WriteLine($"blockquorvel: no saved data in {Printable.Escape(folder)}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"blockquorvel: {LevelFiles.OneLine(ex.Message)}");
            return 1;
        }

        using (store)
        {
            if (action == "export")
            {
                output.Write(CloudSnapshot.Export(store, CurrentLevelCount(store, folder, LevelFiles.BuildLevelsVersion)));
            }
            else
            {
                Show(store, output);
            }
        }

        return 0;
    }

    private static int Import(string file, string folder, bool replaceIdentity, TextWriter output, TextWriter error)
    {
        // A backup larger than the server keeps is never read whole.
        if (!InputFile.TryRead(file, CloudSnapshot.MaxBytes, error, out var snapshot))
        {
            return 1;
        }

        // A snapshot saved by a Windows editor ends its lines with CR LF. The format keeps a
        // carriage return as part of a string value, which would silently break the player id,
        // the token and the star list; no stored value of the game ends in one.
        if (snapshot.Contains("\r\n", StringComparison.Ordinal))
        {
            snapshot = snapshot.Replace("\r\n", "\n", StringComparison.Ordinal);
            error.WriteLine($"blockquorvel: note: '{Printable.Escape(file)}' has Windows line ends; they were read as plain line ends");
        }

        // Everything that can refuse the import is decided first from a read-only look, so that a
        // refused import never creates, locks or moves anything.
        if (Precheck(snapshot, file, folder, replaceIdentity, error) is { } refused)
        {
            return refused;
        }

        // What exists now, so that an import failing later leaves a new folder as it found it: empty or absent.
        var created = new Leftovers(folder);
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.Open(folder, error.WriteLine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"blockquorvel: {LevelFiles.OneLine(ex.Message)}");
            created.Remove();
            return 1;
        }

        int code;
        using (store)
        {
            code = Apply(store, snapshot, file, folder, replaceIdentity, output, error);
        }

        if (code != 0)
        {
            created.Remove();
        }

        return code;
    }

    /// <summary>
    /// The exit code of a refusal decided without writing (in use, an invalid snapshot, an identity that
    /// would be lost), or null when the import may go on. A store that cannot be read here is left for
    /// the writing open to report or (when damaged) to move aside, as the game would.
    /// </summary>
    private static int? Precheck(string snapshot, string file, string folder, bool replaceIdentity, TextWriter error)
    {
        SqliteKeyValueStore? current;
        try
        {
            current = SqliteKeyValueStore.OpenReadOnly(folder, _ => { });
        }
        catch (FileNotFoundException)
        {
            current = null;
        }
        catch (DataFolderInUseException ex)
        {
            error.WriteLine($"blockquorvel: {LevelFiles.OneLine(ex.Message)}");
            return 1;
        }
        catch (SavedDataDamagedException)
        {
            // The game would start from defaults after moving it aside: so does the import.
            current = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        using (current)
        {
            IKeyValueStore store = current is null ? new MemoryKeyValueStore() : current;
            return Refusal(store, snapshot, file, CurrentLevelCount(store, folder, LevelFiles.BuildLevelsVersion), replaceIdentity, error);
        }
    }

    /// <summary>Writes why the snapshot may not be imported into <paramref name="store"/> and returns 1, or returns null.</summary>
    private static int? Refusal(IKeyValueStore store, string snapshot, string file, int levelCount, bool replaceIdentity, TextWriter error)
    {
        var shownFile = Printable.Escape(file);
        if (CloudSnapshot.Check(snapshot, levelCount) is { } problem)
        {
            error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"blockquorvel: '{shownFile}' is not a valid save snapshot for {levelCount} levels: {Reason(problem, levelCount)}; nothing was changed"));
            return 1;
        }

        var incoming = new MemoryKeyValueStore();
        CloudSnapshot.Import(incoming, snapshot, levelCount);
        var lost = new[] { PlayerProfile.IdKey, PlayerProfile.SecretKey }.Where(k => store.HasKey(k) && !incoming.HasKey(k)).ToList();
        if (lost.Count > 0 && !replaceIdentity)
        {
            error.WriteLine(
                $"blockquorvel: '{shownFile}' does not carry the player's {string.Join(" and ", lost.Select(IdentityName))}; importing it would remove "
                + $"the ones held now (player id {Printable.Escape(store.GetString(PlayerProfile.IdKey, "none"))}) and the game would start as a new player. "
                + $"Nothing was changed; give {ReplaceIdentity} to import it anyway");
            return 1;
        }

        return null;
    }

    private static int Apply(SqliteKeyValueStore store, string snapshot, string file, string folder, bool replaceIdentity, TextWriter output, TextWriter error)
    {
        var levelCount = CurrentLevelCount(store, folder, LevelFiles.BuildLevelsVersion);
        var shownFile = Printable.Escape(file);
        if (Refusal(store, snapshot, file, levelCount, replaceIdentity, error) is { } refused)
        {
            return refused;
        }

        var before = IdentityKeys.ToDictionary(k => k, k => store.GetString(k, null), StringComparer.Ordinal);
        var held = CloudSnapshot.Keys(levelCount).Count(store.HasKey);
        if (!CloudSnapshot.Import(store, snapshot, levelCount) || store.HasPendingChanges)
        {
            error.WriteLine($"blockquorvel: the snapshot could not be saved to {store.FilePath}; nothing was changed");
            return 1;
        }

        foreach (var key in IdentityKeys)
        {
            output.WriteLine(Change(key, before[key], store.GetString(key, null)));
        }

        var applied = CloudSnapshot.Keys(levelCount).Count(store.HasKey);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"imported {applied} values from '{shownFile}' into {store.FilePath} ({held} values were held before)"));
        return 0;
    }

    private static string IdentityName(string key) => key == PlayerProfile.IdKey ? "id" : "secret token";

    /// <summary>One line telling what the import did to an identity key; the token's value is never shown.</summary>
    private static string Change(string key, string? before, string? after)
    {
        var label = key switch
        {
            PlayerProfile.IdKey => "player id",
            PlayerProfile.SecretKey => "secret token",
            _ => "player name",
        };
        string Shown(string value) => key == PlayerProfile.SecretKey ? Hidden : "'" + Printable.Escape(value) + "'";
        return (before, after) switch
        {
            (null, null) => $"{label}: none",
            (null, { } a) => $"{label}: {Shown(a)} (none before)",
            ({ } b, null) => $"{label}: {Shown(b)} removed" + (key == PlayerProfile.NameKey ? string.Empty : " (the game makes a new one at its next start)"),
            ({ } b, { } a) when string.Equals(a, b, StringComparison.Ordinal) => $"{label}: {Shown(a)} kept",
            ({ } b, { } a) => key == PlayerProfile.SecretKey ? $"{label}: replaced" : $"{label}: {Shown(b)} replaced by {Shown(a)}",
        };
    }

    /// <summary>The reason a snapshot is refused, with its line, for a person.</summary>
    private static string Reason(SnapshotProblem problem, int levelCount)
    {
        var at = string.Create(CultureInfo.InvariantCulture, $"line {problem.LineNumber}: ");
        var key = "'" + Printable.Cut(Printable.Escape(problem.Key), 60) + "'";
        var type = CloudSnapshot.TypeOf(problem.Key ?? string.Empty) switch
        {
            'i' => "an integer",
            'f' => "a number",
            _ => "a text",
        };
        return problem.Kind switch
        {
            SnapshotProblemKind.Empty => "the file is empty",
            SnapshotProblemKind.TooLarge => string.Create(CultureInfo.InvariantCulture, $"it is larger than the {CloudSnapshot.MaxBytes} bytes a backup may hold"),
            SnapshotProblemKind.NoHeader => at + "the first line is not " + CloudSnapshot.Header,
            SnapshotProblemKind.NotALine => at + "not a type tag, a TAB, a key, a TAB and a value",
            SnapshotProblemKind.UnknownKey => at + string.Create(CultureInfo.InvariantCulture, $"{key} is not a key a snapshot carries for {levelCount} levels"),
            SnapshotProblemKind.UnknownTag => at + "the type tag is not s, i or f",
            SnapshotProblemKind.WrongType => at + $"the game keeps {type} under {key}",
            SnapshotProblemKind.BadNumber => at + $"the value of {key} is not {type}",
            SnapshotProblemKind.BadIdentity => at + $"{key} is not 32 lower-case hexadecimal digits",
            _ => at + $"{key} is not a whole number of at least 0",
        };
    }

    private static void Show(SqliteKeyValueStore store, TextWriter output)
    {
        foreach (var key in store.Keys)
        {
            var (type, value) = Describe(store, key);
            if (string.Equals(key, PlayerProfile.SecretKey, StringComparison.Ordinal))
            {
                value = Hidden;
            }

            output.WriteLine($"{Printable.Escape(key)}\t{type}\t{value}");
        }
    }

    /// <summary>The type and printable value of a stored key; strings are escaped so that each key is one line and no control character reaches the terminal.</summary>
    private static (string Type, string Value) Describe(IKeyValueStore store, string key)
    {
        var text = store.GetString(key, CloudSnapshot.Missing);
        if (text != CloudSnapshot.Missing || store.GetString(key, null) is not null)
        {
            return ("string", Printable.Escape(text));
        }

        var number = store.GetInt(key, int.MinValue);
        if (number != int.MinValue || store.GetInt(key, 0) == int.MinValue)
        {
            return ("int", number.ToString(CultureInfo.InvariantCulture));
        }

        return ("float", store.GetFloat(key, 0f).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The number of adventure levels the game would load from this data folder: the installed
    /// level pack when it is newer than the levels built into the game and valid, else the pack
    /// built into the game, else the levels the game would generate. Unlike the game, a damaged
    /// installed pack is only passed over here, never deleted.
    /// </summary>
    private static int CurrentLevelCount(IKeyValueStore store, string folder, int builtInLevelsVersion)
    {
        var shapes = ShapeLibrary.CreateDefault();
        if (store.GetInt(ProgressRepository.Keys.LevelsContentVersion, 0) > builtInLevelsVersion
            && CountLevels(Path.Combine(folder, "ota", "adventure.txt"), shapes) is { } installed)
        {
            return installed;
        }

        return CountLevels(Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "adventure.txt"), null) ?? FallbackLevelCount;
    }

    /// <summary>The level count of a level text; an installed pack (with <paramref name="shapes"/>) must also pass the content check.</summary>
    private static int? CountLevels(string path, ShapeLibrary? shapes)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path);
            return shapes is null
                ? LevelCatalog.FromText(text).Count
                : LevelContentCheck.TryLoad(text, null, shapes, out _)?.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or LevelFormatException)
        {
            return null;
        }
    }

    /// <summary>The folders, store file and lock file an import would create, to remove again when it fails.</summary>
    private sealed class Leftovers(string folder)
    {
        private readonly string? _firstMissing = FirstMissing(Path.GetFullPath(folder));
        private readonly bool _storeExisted = File.Exists(Path.Combine(folder, SqliteKeyValueStore.FileName));
        private readonly bool _lockExisted = File.Exists(Path.Combine(folder, DataFolderLock.FileName));

        public void Remove()
        {
            try
            {
                if (!_storeExisted)
                {
                    foreach (var suffix in new[] { string.Empty, "-journal", "-wal", "-shm" })
                    {
                        File.Delete(Path.Combine(folder, SqliteKeyValueStore.FileName + suffix));
                    }
                }

                if (!_lockExisted)
                {
                    File.Delete(Path.Combine(folder, DataFolderLock.FileName));
                }

                // The folders made for the store, from the innermost up to the first one that was missing.
                for (var dir = Path.GetFullPath(folder); _firstMissing is not null; dir = Path.GetDirectoryName(dir)!)
                {
                    if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any())
                    {
                        break;
                    }

                    Directory.Delete(dir);
                    if (string.Equals(dir, _firstMissing, StringComparison.Ordinal))
                    {
                        break;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // What cannot be removed stays; the failure itself was already reported.
            }
        }

        private static string? FirstMissing(string dir)
        {
            string? missing = null;
            for (var at = dir; at is not null && !Directory.Exists(at); at = Path.GetDirectoryName(at))
            {
                missing = at;
            }

            return missing;
        }
    }
}
