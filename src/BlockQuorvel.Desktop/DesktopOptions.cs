/*
 * Holds the command-line options of the game and turns the raw arguments into them. Parse walks
 * the arguments once from left to right, and each accepted option replaces the immutable record
 * with a copy that has one property changed, so an option that is not given keeps its default
 * (null, false, or 2 for the self-play speed). Small helpers check values that need more than one
 * test. Rules that involve two options are checked only after the last argument has been read.
 * Every rejected argument ends parsing with a UsageException, so a caller gets either a complete
 * set of options or none. EmbeddedServer.Choose later reads Offline and ServerUrl to pick the
 * online endpoint.
 */
using System.Globalization;

namespace BlockQuorvel.Desktop;

/// <summary>The desktop executable's command-line options.</summary>
public sealed record DesktopOptions
{
    /// <summary>The usage text printed by --help and after a bad argument.</summary>
    public const string Usage =
        "Usage: BlockQuorvel [options]\n"
        + "  --data-dir DIR      keep saves, settings, the window state and screenshots in DIR\n"
        + "  --window WxH        open the window at W × H pixels (at least 270x480)\n"
        + "  --frames N          quit after N frames\n"
        + "  --screenshot FILE   save the last frame as a PNG file before quitting\n"
        + "  --theme ID          show the interface in a colour theme (classic, sunset, nature, ice, contrast)\n"
        + "  --lang en|tr        interface language for this run\n"
        + "  --stats             print frame-time and allocation figures at exit\n"
        + "  --safe-insets L,T,R,B  simulate a device's safe-area insets, in pixels\n"
        + "  --server URL        use a standalone game server instead of the built-in one\n"
        + "  --offline           turn the online features off\n"
        + "  --ads card|none     the game's own rewarded card (default) or no rewarded videos at all\n"
        + "  --script FILE       run the steps of a script through the real input (exit code 4 when a step fails)\n"
        + "  --dump-ui FILE      write the visible interface as text at exit\n"
        + "  --gallery           show the interface kit's gallery instead of the game\n"
        + "  --start classic     open the classic game at once\n"
        + "  --start adventure   open the adventure map at once (--start daily: the daily challenge)\n"
        + "  --seed S            the seed of the next new classic game\n"
        + "  --trace             print every move of the classic game in the command-line tool's simulate format,\n"
        + "                      and of each adventure attempt in its adventure format\n"
        + "  --autoplay first|mix|greedy|strong|casual  the classic game plays itself through the real input;\n"
        + "                      on the adventure map, level after level until the first failure\n"
        + "  --autoplay-speed N  self-play moves per second (default 2)\n"
        + "  --powerups          self-play uses power-ups on the command-line tool's schedule\n"
        + "  --install-desktop-entry  add the game to the desktop's application menu (Linux: the XDG folders)\n"
        + "  --version           print the game's version and the commit it was built from\n"
        + "  --help              show this text";

    /// <summary>The smallest window width.</summary>
    public const int MinWidth = 270;

    /// <summary>The smallest window height.</summary>
    public const int MinHeight = 480;

    /// <summary>The data folder given, or null for the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The window size given, or null for the remembered or default size.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Frames to run before quitting, or null to run until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The theme id, or null for the stored or default theme.</summary>
    public string? Theme { get; init; }

    /// <summary>"en" or "tr", or null for the stored or system language.</summary>
    public string? Language { get; init; }

    /// <summary>Whether to print the frame statistics at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Simulated safe-area insets in pixels (left, top, right, bottom), or null for none.</summary>
    public (int Left, int Top, int Right, int Bottom)? SafeInsets { get; init; }

    /// <summary>A standalone game server's base URL, or null for the built-in server.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Whether online features are off.</summary>
    public bool Offline { get; init; }

    /// <summary>Whether rewarded videos are off (--ads none).</summary>
    public bool NoAds { get; init; }

    /// <summary>A script of steps to run, or null.</summary>
    public string? Script { get; init; }

    /// <summary>Where to write the visible interface at exit, or null.</summary>
    public string? DumpUi { get; init; }

    /// <summary>Whether to show the kit's gallery instead of the game.</summary>
    public bool Gallery { get; init; }

    /// <summary>The screen to open at once ("classic"), or null for the main menu.</summary>
    public string? Start { get; init; }

    /// <summary>The seed of the next new classic game, or null for the clock's.</summary>
    public long? Seed { get; init; }

    /// <summary>Whether classic moves are printed to standard output.</summary>
    public bool Trace { get; init; }

    /// <summary>The policy of self-play, or null.</summary>
    public BlockQuorvel.Core.PolicyKind? Autoplay { get; init; }

    /// <summary>Self-play moves per second.</summary>
    public float AutoplaySpeed { get; init; } = 2f;

    /// <summary>Whether self-play uses power-ups.</summary>
    public bool PowerUps { get; init; }

    /// <summary>Whether --help was given.</summary>
    public bool Help { get; init; }

    /// <summary>Whether --version was given.</summary>
    public bool Version { get; init; }

    /// <summary>Whether --install-desktop-entry was given.</summary>
    public bool InstallDesktopEntry { get; init; }

    /// <summary>Parses the arguments.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="args"/> is null.</exception>
    /// <exception cref="UsageException">An argument is unknown, repeated, missing its value or has a bad value.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        // Holds the option names met so far. The comparison is ordinal, like the switch below, so
        // names are case-sensitive: --Stats is unknown, not a second spelling of --stats.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The index also moves inside Value(), which consumes the following argument, so one pass
        // may use up two entries of args.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits --name=value at the first equals sign only, so --data-dir=a=b gives the value
            // a=b. Requiring eq above 2 means at least one character of name after the dashes;
            // --=x stays whole and ends up as an unknown argument.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Runs after the split, so --seed=1 followed by --seed 2 counts as a repeat although
            // the two arguments are written differently.
            if (!seen.Add(arg))
            {
                throw new UsageException($"{arg} is given twice.");
            }

            // Returns the current option's value: the text after the equals sign if there was one,
            // else the next argument, which is then skipped by the loop. Call it once per option
            // at most, because a second call would take another argument.
            string Value()
            {
                // An empty inline value, as in --theme=, is not null and is returned as an empty
                // string; rejecting it is left to the checks of the option itself.
                if (inlineValue is not null)
                {
                    return inlineValue;
                }

                // A following argument that begins with two dashes is taken as the next option, so
                // --screenshot --stats reports a missing value. A single dash passes, which lets
                // --seed -5 work. A value that does begin with two dashes can still be given
                // inline, as in --screenshot=--a.png.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value.");
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--data-dir":
                {
                    string dir = Value();
                    // A path cannot contain a NUL character, so it is refused here as a usage
                    // error rather than failing later in a file call. The folder's existence is
                    // not checked.
                    if (string.IsNullOrWhiteSpace(dir) || dir.Contains('\0'))
                    {
                        throw new UsageException("--data-dir needs a folder.");
                    }

                    options = options with { DataDirectory = dir };
                    break;
                }

                case "--window":
                    options = options with { Window = ParseSize(Value()) };
                    break;
                case "--frames":
                {
                    string v = Value();
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // and so does a number too large for int. Zero parses but is stopped by the
                    // lower bound.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        throw new UsageException($"--frames needs a whole number of at least 1, not '{v}'.");
                    }

                    options = options with { Frames = n };
                    break;
                }

                case "--screenshot":
                {
                    string file = Value();
                    if (string.IsNullOrWhiteSpace(file) || file.Contains('\0'))
                    {
                        throw new UsageException("--screenshot needs a file name.");
                    }

                    options = options with { Screenshot = file };
                    break;
                }

                case "--theme":
                {
                    string theme = Value();
                    if (string.IsNullOrWhiteSpace(theme))
                    {
                        throw new UsageException("--theme needs a theme id.");
                    }

                    // The id must match a catalogue entry exactly, including case. The message
                    // lists the ids from the same catalogue, so a theme added there is accepted
                    // and shown without a change here.
                    if (!Presentation.ThemeCatalog.All.Any(t => t.Id == theme))
                    {
                        throw new UsageException($"--theme must be one of {string.Join(", ", Presentation.ThemeCatalog.All.Select(t => t.Id))}, not '{theme}'.");
                    }

                    options = options with { Theme = theme };
                    break;
                }

                case "--lang":
                {
                    // Lower-cased before the test, so TR is accepted and stored as tr; code that
                    // reads Language sees only the two lower-case forms or null.
                    string lang = Value().ToLowerInvariant();
                    if (lang != "en" && lang != "tr")
                    {
                        throw new UsageException($"--lang must be en or tr, not '{lang}'.");
                    }

                    options = options with { Language = lang };
                    break;
                }

                case "--server":
                {
                    string url = Value();
                    // The scheme test is needed as well as the parse: localhost:5080 is a valid
                    // absolute URI whose scheme is localhost, and it is refused here.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        throw new UsageException($"--server needs an http or https address such as http://127.0.0.1:5080, not '{url}'.");
                    }

                    options = options with { ServerUrl = url.TrimEnd('/') };
                    break;
                }

                case "--offline":
                    NoValue(arg, inlineValue);
                    options = options with { Offline = true };
                    break;
                case "--ads":
                {
                    string mode = Value();
                    if (mode is not ("none" or "card"))
                    {
                        throw new UsageException($"--ads must be card or none, not '{mode}'.");
                    }

                    // The value card gives false, the same as leaving the option out.
                    options = options with { NoAds = mode == "none" };
                    break;
                }

                case "--script":
                    options = options with { Script = FileValue(arg, Value()) };
                    break;
                case "--dump-ui":
                    options = options with { DumpUi = FileValue(arg, Value()) };
                    break;
                case "--gallery":
                    NoValue(arg, inlineValue);
                    options = options with { Gallery = true };
                    break;
                case "--safe-insets":
                    options = options with { SafeInsets = ParseInsets(Value()) };
                    break;
                case "--stats":
                    NoValue(arg, inlineValue);
                    options = options with { Stats = true };
                    break;
                case "--start":
                {
                    string start = Value();
                    // The accepted word is stored unchanged, so Start is one of these three
                    // strings or null.
                    if (start is not ("classic" or "adventure" or "daily"))
                    {
                        throw new UsageException($"--start takes classic, adventure or daily, not '{start}'.");
                    }

                    options = options with { Start = start };
                    break;
                }

                case "--seed":
                {
                    string seed = Value();
                    // A leading sign is allowed, so the seed may be any long, negative ones
                    // included; a number outside that range fails to parse and is reported like
                    // any other bad value.
                    if (!long.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
                    {
                        throw new UsageException($"--seed needs a whole number, not '{seed}'.");
                    }

                    options = options with { Seed = value };
                    break;
                }

                case "--trace":
                    NoValue(arg, inlineValue);
                    options = options with { Trace = true };
                    break;
                case "--autoplay":
                {
                    string policy = Value();
                    // An unknown policy name makes Find return null, and the throw inside the
                    // expression leaves before options is assigned.
                    options = options with
                    {
                        Autoplay = BlockQuorvel.Core.MovePolicy.Find(policy)
                            ?? throw new UsageException($"--autoplay must be one of {BlockQuorvel.Core.MovePolicy.Names}, not '{policy}'."),
                    };
                    break;
                }

                case "--autoplay-speed":
                {
                    string speed = Value();
                    // Fractions and exponents are allowed, with a dot as the decimal mark whatever
                    // the system's language: 1.5 passes and 2,5 does not. IsFinite is needed for
                    // NaN, which would slip past both range comparisons because they are false for
                    // it.
                    if (!float.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value <= 0f || value > 120f)
                    {
                        throw new UsageException($"--autoplay-speed needs moves per second above 0 and at most 120, not '{speed}'.");
                    }

                    options = options with { AutoplaySpeed = value };
                    break;
                }

                case "--powerups":
                    NoValue(arg, inlineValue);
                    options = options with { PowerUps = true };
                    break;
                case "--version":
                    NoValue(arg, inlineValue);
                    options = options with { Version = true };
                    break;
                case "--install-desktop-entry":
                    NoValue(arg, inlineValue);
                    options = options with { InstallDesktopEntry = true };
                    break;
                // Only records the request. Parsing goes on, so a bad argument after --help is
                // still reported as an error.
                case "--help":
                case "-h":
                    NoValue(arg, inlineValue);
                    options = options with { Help = true };
                    break;
                default:
                    // Reached by misspelt options and by stray words alike. The message quotes
                    // args[i], not arg, to show the argument as typed, including any part after an
                    // equals sign.
                    throw new UsageException($"Unknown argument '{args[i]}'.");
            }
        }

        // Checked after the loop so that order does not matter: --powerups --autoplay first is as
        // good as the reverse. The 2 must stay equal to the default of AutoplaySpeed, or a run
        // without any self-play option would be refused.
        if ((options.AutoplaySpeed != 2f || options.PowerUps) && options.Autoplay is null)
        {
            throw new UsageException("--autoplay-speed and --powerups need --autoplay.");
        }

        // Choose tests Offline first, so without this check the given server address would be
        // ignored silently.
        if (options.Offline && options.ServerUrl is not null)
        {
            throw new UsageException("--offline and --server cannot be used together.");
        }

        return options;
    }

    /// <summary>
    /// Shared check for options that name a file: returns the text unchanged when it is neither
    /// blank nor contains a NUL character. The option's name is passed in only for the message.
    /// </summary>
    private static string FileValue(string arg, string file)
    {
        if (string.IsNullOrWhiteSpace(file) || file.Contains('\0'))
        {
            throw new UsageException($"{arg} needs a file name.");
        }

        return file;
    }

    /// <summary>
    /// Rejects a value attached to a plain switch, even an empty one: --stats= fails like
    /// --stats=1. In --stats 1 the separate word is not seen here; the loop reads it next and
    /// reports it as unknown.
    /// </summary>
    private static void NoValue(string arg, string? inlineValue)
    {
        if (inlineValue is not null)
        {
            throw new UsageException($"{arg} takes no value.");
        }
    }

    /// <summary>
    /// Reads left, top, right and bottom in that order: 0,96,0,48 means 96 pixels at the top, 48 at
    /// the bottom and none at the sides.
    /// </summary>
    private static (int, int, int, int) ParseInsets(string text)
    {
        string[] parts = text.Split(',');
        var values = new int[4];
        // Must come before the loop, which indexes exactly four parts.
        if (parts.Length != 4)
        {
            throw new UsageException($"--safe-insets needs four pixel counts such as 0,96,0,48, not '{text}'.");
        }

        for (int i = 0; i < 4; i++)
        {
            // Spaces around a number are trimmed, so a quoted "0, 96, 0, 48" works. Signs are not
            // accepted, which rules out negative insets and leaves only the upper bound to test.
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > 4096)
            {
                throw new UsageException($"--safe-insets needs four pixel counts from 0 to 4096, not '{text}'.");
            }
        }

        return (values[0], values[1], values[2], values[3]);
    }

    /// <summary>
    /// Splits at the letter x after lower-casing, so 540X960 gives 540 and 960. Text of the wrong
    /// form and sizes out of range get separate messages.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        string[] parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            throw new UsageException($"--window needs a size such as 540x960, not '{text}'.");
        }

        // Both limits are inclusive: 270x480 and 16384x16384 pass, 269x480 does not. The usage
        // text states the minimum as fixed text, so a change to MinWidth or MinHeight must be
        // repeated there.
        if (w < MinWidth || h < MinHeight || w > 16384 || h > 16384)
        {
            throw new UsageException($"--window must be at least {MinWidth}x{MinHeight} and at most 16384x16384, not '{text}'.");
        }

        return (w, h);
    }
}
