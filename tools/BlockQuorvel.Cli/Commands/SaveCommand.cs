using System.Globalization;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// Inspecting and repairing a player's saved data: <c>save export</c> prints the save snapshot,
/// <c>save import FILE</c> applies one (all or nothing), <c>save show</c> lists every stored key
/// with its type and value. The private token's value is never shown.
/// </summary>
public static class SaveCommand
{
    private const string Hidden = "(hidden)";

    /// <summary>Levels the game generates when no level text is available.</summary>
    private const int FallbackLevelCount = 100;

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        var action = args.Positional("action (export, import or show)");
        string? file = action == "import" ? args.Positional("snapshot FILE") : null;
        var dataDir = args.String("--data-dir");
        args.EnsureAllUsed();
        if (action is not ("export" or "import" or "show"))
        {
            throw new UsageException($"unknown action '{action}'");
        }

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

        string? snapshot = null;
        if (file is not null)
        {
            if (!LevelFiles.TryReadText(file, error, out snapshot))
            {
                return 1;
            }

            // A snapshot saved by a Windows editor ends its lines with CR LF. The format keeps a
            // carriage return as part of a string value, which would silently break the player id,
            // the token and the star list; no stored value of the game ends in one.
            if (snapshot.Contains("\r\n", StringComparison.Ordinal))
            {
                snapshot = snapshot.Replace("\r\n", "\n", StringComparison.Ordinal);
                error.WriteLine($"blockquorvel: note: '{file}' has Windows line ends; they were read as plain line ends");
            }
        }

        if (action != "import" && !File.Exists(Path.Combine(folder, PreferencesStore.FileName)))
        {
            error.WriteLine($"blockquorvel: no saved data in {folder}");
            return 1;
        }

        PreferencesStore store;
        try
        {
            store = PreferencesStore.Open(folder, error.WriteLine);
        }
        catch (IOException ex)
        {
            error.WriteLine($"blockquorvel: {LevelFiles.OneLine(ex.Message)}");
            return 1;
        }
        catch (UnauthorizedAccessException ex)
        {
            error.WriteLine($"blockquorvel: {LevelFiles.OneLine(ex.Message)}");
            return 1;
        }

        using (store)
        {
            var levelCount = CurrentLevelCount(store, folder, BuildInfo.LevelsVersion);
            return action switch
            {
                "export" => Export(store, levelCount, output),
                "import" => Import(store, snapshot!, file!, levelCount, output, error),
                _ => Show(store, output),
            };
        }
    }

    private static int Export(PreferencesStore store, int levelCount, TextWriter output)
    {
        output.Write(CloudSnapshot.Export(store, levelCount));
        return 0;
    }

    private static int Import(PreferencesStore store, string snapshot, string file, int levelCount, TextWriter output, TextWriter error)
    {
        if (!CloudSnapshot.Import(store, snapshot, levelCount))
        {
            error.WriteLine($"blockquorvel: '{file}' is not a valid save snapshot for {levelCount} levels; nothing was changed");
            return 1;
        }

        if (store.HasPendingChanges)
        {
            error.WriteLine($"blockquorvel: the snapshot could not be saved to {store.FilePath}; nothing was changed");
            return 1;
        }

        var applied = CloudSnapshot.Keys(levelCount).Count(store.HasKey);
        output.WriteLine($"imported {applied} values from '{file}' into {store.FilePath}");
        return 0;
    }

    private static int Show(PreferencesStore store, TextWriter output)
    {
        foreach (var key in store.Keys)
        {
            var (type, value) = Describe(store, key);
            if (string.Equals(key, PlayerProfile.SecretKey, StringComparison.Ordinal))
            {
                value = Hidden;
            }

            output.WriteLine($"{key}\t{type}\t{value}");
        }

        return 0;
    }

    /// <summary>The type and printable value of a stored key; strings are escaped so that each key is one line.</summary>
    private static (string Type, string Value) Describe(IKeyValueStore store, string key)
    {
        var text = store.GetString(key, CloudSnapshot.Missing);
        if (text != CloudSnapshot.Missing || store.GetString(key, null) is not null)
        {
            return ("string", CloudSnapshot.Escape(text));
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
}
