/*
 * Tests CloudSnapshot, which turns stored progress into text and back. Export writes a header and
 * then a line of type tag, key and value, separated by tabs, for the stored keys of a fixed key
 * set. Import replaces that key set from such text or leaves the store alone, and Check names the
 * problem and its line. The round-trip and rejection tests start from SampleStore and compare
 * stores through Contents, while SaveCount shows how often a store was saved.
 */
namespace BlockQuorvel.Gameplay.Tests.Snapshot;

public sealed class CloudSnapshotTests
{
    /// <summary>
    /// Level keys run from 1 to this number, so level 151 lies outside the key set in the tests
    /// below.
    /// </summary>
    private const int Levels = 150;

    /// <summary>
    /// The layout is 33 fixed keys, 3 power-up keys and then one key per level, which puts level 1
    /// at index 36. A negative level count is treated as 0 and a large one is cut at 2000, so 5000
    /// levels still give 2036 keys.
    /// </summary>
    [Fact]
    public void The_key_set_lists_fixed_power_up_and_level_keys_in_order()
    {
        var keys = CloudSnapshot.Keys(Levels).ToList();

        Assert.Equal(33 + 3 + 150, keys.Count);
        Assert.Equal("qv.version", keys[0]);
        Assert.Equal("qv.stats.powerUps", keys[30]);
        Assert.Equal(["qv.ads.coinDay", "qv.ads.coinCount"], keys.Skip(31).Take(2));
        Assert.Equal(["qv.powerup.hammer", "qv.powerup.shuffle", "qv.powerup.bomb"], keys.Skip(33).Take(3));
        Assert.Equal("qv.adventure.best.1", keys[36]);
        Assert.Equal("qv.adventure.best.150", keys[^1]);
        Assert.Equal(36, CloudSnapshot.Keys(0).Count());
        Assert.Equal(36, CloudSnapshot.Keys(-5).Count());
        Assert.Equal(36 + 2000, CloudSnapshot.Keys(5000).Count());
    }

    /// <summary>
    /// Lines follow the key set, not the order in which the store was filled, and keys that are not
    /// set are skipped. The tag comes from the type found in the store, which is why the line
    /// count, set as a float here, gets an f.
    /// </summary>
    [Fact]
    public void Export_writes_typed_lines_in_key_set_order()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("qv.profile.name", "Blue Fox");
        store.SetFloat("qv.settings.fingerOffset", 1.5f);
        store.SetInt("qv.settings.sound", 1);
        store.SetString("qv.adventure.stars", "3,2,1");
        store.SetFloat("qv.stats.lines", 1e-5f);
        store.SetString("qv.unrelated", "left out");
        store.SetString("qv.adventure.best.151", "left out");

        Assert.Equal(
            "QVSAVE1\ns\tqv.adventure.stars\t3,2,1\ni\tqv.settings.sound\t1\nf\tqv.settings.fingerOffset\t1.5\n"
            + "s\tqv.profile.name\tBlue Fox\nf\tqv.stats.lines\t1E-05\n",
            CloudSnapshot.Export(store, Levels));
    }

    [Fact]
    public void A_fresh_install_exports_what_start_up_writes_and_the_secret_once_used()
    {
        var store = new MemoryKeyValueStore();
        // Building these objects is what fills the store: the version, the coin balance and the
        // profile id checked below are not set by the test itself.
        var progress = new ProgressRepository(store);
        var service = new ProgressionService(progress, new ManualClock(new DateTime(2026, 12, 18)));
        var profile = new PlayerProfile(store);

        var fresh = CloudSnapshot.Export(store, Levels);
        Assert.StartsWith("QVSAVE1\ni\tqv.version\t1\n", fresh, StringComparison.Ordinal);
        Assert.Contains("s\tqv.profile.id\t" + profile.Id + "\n", fresh, StringComparison.Ordinal);
        Assert.Contains("s\tqv.coins\t0\n", fresh, StringComparison.Ordinal);
        Assert.DoesNotContain("qv.profile.secret", fresh, StringComparison.Ordinal);

        // Arguments are evaluated from left to right, so profile.Secret is read, and thereby
        // created, before Export runs. With the export done first, the secret would be missing
        // from it.
        Assert.Contains("s\tqv.profile.secret\t" + profile.Secret + "\n", CloudSnapshot.Export(store, Levels), StringComparison.Ordinal);

        // Restoring a snapshot without a coin balance: the next wallet rebuilds it from the points.
        service.Wallet.AddPoints(500);
        Assert.True(CloudSnapshot.Import(store, "QVSAVE1\ns\tqv.points.total\t4321\n", Levels));
        // Import removes keys of the set that the snapshot does not mention, so the balance that
        // was stored before is gone.
        Assert.False(store.HasKey("qv.coins"));
        // 432 is a tenth of the 4321 points, rounded down, with no level bonuses added.
        Assert.Equal(432, new ProgressionService(progress, new ManualClock(new DateTime(2026, 12, 18))).Wallet.Coins);
    }

    /// <summary>
    /// A read returns its default for a missing key, so a stored value equal to that default can
    /// look absent or of another type. These three are such values, and they must come back with
    /// the type and content they had.
    /// </summary>
    [Fact]
    public void Values_that_look_like_the_probe_defaults_keep_their_type()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("qv.stats.lines", int.MinValue);
        store.SetString("qv.medals", CloudSnapshot.Missing);
        store.SetFloat("qv.settings.fingerOffset", float.NaN);
        var copy = new MemoryKeyValueStore();

        Assert.True(CloudSnapshot.Import(copy, CloudSnapshot.Export(store, Levels), Levels));
        Assert.Equal(int.MinValue, copy.GetInt("qv.stats.lines", 0));
        Assert.Equal(CloudSnapshot.Missing, copy.GetString("qv.medals", null));
        Assert.True(float.IsNaN(copy.GetFloat("qv.settings.fingerOffset", 0)));
    }

    [Fact]
    public void A_full_store_round_trips_exactly()
    {
        var store = SampleStore();
        var copy = new MemoryKeyValueStore();
        copy.SetString("qv.coins", "999999"); // absent from the snapshot: must disappear
        copy.SetString("qv.ota.levelsVersion", "kept"); // outside the key set: untouched
        var original = Contents(store);
        // Goes with the Replace below, which cuts the coin line out of the snapshot. The text
        // there must equal the exported line, including SampleStore's 321; otherwise the coins
        // would be restored and the comparison would fail.
        original.Remove("qv.coins");

        Assert.True(CloudSnapshot.Import(copy, CloudSnapshot.Export(store, Levels).Replace("s\tqv.coins\t321\n", string.Empty), Levels));

        var restored = Contents(copy);
        Assert.Equal("kept", copy.GetString("qv.ota.levelsVersion", null));
        restored.Remove("qv.ota.levelsVersion");
        Assert.Equal(original, restored);
        // The import saves once at the end of its work, not once per key.
        Assert.Equal(1, copy.SaveCount);
    }

    /// <summary>
    /// The C# literals double each backslash again, so the first escaped text really reads
    /// a\\b\tc\nd. A raw tab or line feed would break up the snapshot's lines and parts, while a
    /// carriage return inside a value is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("a\\b\tc\nd", "a\\\\b\\tc\\nd")]
    [InlineData("cr\rstays", "cr\rstays")]
    [InlineData("", "")]
    public void Escaping_doubles_backslashes_and_spells_tabs_and_line_feeds(string raw, string escaped)
    {
        Assert.Equal(escaped, CloudSnapshot.Escape(raw));
        Assert.Equal(raw, CloudSnapshot.Unescape(escaped));
    }

    /// <summary>
    /// The last row shows why the order counts: the pair of backslashes has to be consumed before
    /// the t is looked at. Replacing the tab escape across the whole text first would find one that
    /// is not there.
    /// </summary>
    [Theory]
    [InlineData("\\x", "x")] // an unknown escape gives the character
    [InlineData("end\\", "end\\")] // a lone backslash at the end stays
    [InlineData("\\\\t", "\\t")] // an escaped backslash before t is not a tab
    public void Unescape_reads_left_to_right(string text, string expected) => Assert.Equal(expected, CloudSnapshot.Unescape(text));

    [Theory]
    [InlineData("QVSAVE1\r\ni\tqv.login.total\t5\n", null, 0)] // a carriage return after the header is trimmed
    [InlineData("  QVSAVE1 \ni\tqv.login.total\t5", null, 0)] // the last line may lack its LF
    [InlineData("QVSAVE1\n\n\ni\tqv.login.total\t 5 \n", null, 0)] // empty lines skip, numbers allow blanks
    [InlineData("QVSAVE1\ns\tqv.profile.name\ta\tb\n", null, 0)] // a value may contain TABs
    [InlineData("QVSAVE1\nf\tqv.settings.fingerOffset\t-2.5e0\n", null, 0)]
    [InlineData("QVSAVE1\ns\tqv.coins\t0\ns\tqv.points.total\t 12\n", null, 0)]
    [InlineData("QVSAVE1\ns\tqv.profile.id\t0123456789abcdef0123456789abcdef\n", null, 0)]
    [InlineData("QVSAVE2\ni\tqv.login.total\t5\n", SnapshotProblemKind.NoHeader, 1)] // another version
    [InlineData("i\tqv.login.total\t5\n", SnapshotProblemKind.NoHeader, 1)] // no header at all
    [InlineData("QVSAVE1\ni\tqv.login.total\tfive\n", SnapshotProblemKind.BadNumber, 2)]
    [InlineData("QVSAVE1\ni\tqv.login.total\t2147483648\n", SnapshotProblemKind.BadNumber, 2)] // beyond 32 bits
    [InlineData("QVSAVE1\n\nf\tqv.settings.fingerOffset\t1,5\n", SnapshotProblemKind.BadNumber, 3)]
    [InlineData("QVSAVE1\ns\tqv.adventure.best.151\t10\n", SnapshotProblemKind.UnknownKey, 2)] // a level that is not loaded
    [InlineData("QVSAVE1\ns\tqv.ota.levelsVersion\t3\n", SnapshotProblemKind.UnknownKey, 2)] // outside the key set
    [InlineData("QVSAVE1\nx\tqv.medals\tfive\n", SnapshotProblemKind.UnknownTag, 2)]
    [InlineData("QVSAVE1\ns\tqv.login.total\t5\n", SnapshotProblemKind.WrongType, 2)] // the game keeps an integer there
    [InlineData("QVSAVE1\ni\tqv.coins\t5\n", SnapshotProblemKind.WrongType, 2)] // and a string here
    [InlineData("QVSAVE1\nf\tqv.adventure.best.3\t5\n", SnapshotProblemKind.WrongType, 2)]
    [InlineData("QVSAVE1\ns\tqv.profile.id\t../../../../etc/passwd\n", SnapshotProblemKind.BadIdentity, 2)]
    [InlineData("QVSAVE1\ns\tqv.profile.id\t0123456789ABCDEF0123456789ABCDEF\n", SnapshotProblemKind.BadIdentity, 2)]
    [InlineData("QVSAVE1\ns\tqv.profile.secret\t0123456789abcdef\n", SnapshotProblemKind.BadIdentity, 2)]
    [InlineData("QVSAVE1\ns\tqv.profile.secret\t\n", SnapshotProblemKind.BadIdentity, 2)]
    [InlineData("QVSAVE1\ns\tqv.coins\t-5\n", SnapshotProblemKind.BadBalance, 2)]
    [InlineData("QVSAVE1\ns\tqv.points.total\tmany\n", SnapshotProblemKind.BadBalance, 2)]
    [InlineData("QVSAVE1\nss\tqv.login.total\t5\n", SnapshotProblemKind.NotALine, 2)] // two-character tag
    [InlineData("QVSAVE1\n\tqv.login.total\t5\n", SnapshotProblemKind.NotALine, 2)] // empty tag
    [InlineData("QVSAVE1\ns\tqv.medals\n", SnapshotProblemKind.NotALine, 2)] // only two parts
    [InlineData("QVSAVE1\ns qv.medals 5\n", SnapshotProblemKind.NotALine, 2)]
    [InlineData("", SnapshotProblemKind.Empty, 0)]
    [InlineData(null, SnapshotProblemKind.Empty, 0)]
    public void Import_accepts_or_rejects_whole_snapshots_and_check_names_the_line(string? snapshot, SnapshotProblemKind? problem, int line)
    {
        var store = SampleStore();
        var before = Contents(store);

        var found = CloudSnapshot.Check(snapshot, Levels);
        Assert.Equal(problem, found?.Kind);
        // Without a problem the line falls back to 0, the number that the accepted rows carry.
        Assert.Equal(line, found?.LineNumber ?? 0);
        Assert.Equal(problem is null, CloudSnapshot.Import(store, snapshot, Levels));
        if (problem is not null)
        {
            // One bad line rejects the whole text, so nothing may be written or saved on the way
            // to it.
            Assert.Equal(before, Contents(store));
            Assert.Equal(0, store.SaveCount);
        }
        else
        {
            Assert.Equal(1, store.SaveCount);
        }
    }

    /// <summary>
    /// Text of exactly the limit is allowed, and one byte more is refused.
    /// </summary>
    [Fact]
    public void A_snapshot_over_the_backup_limit_is_refused_by_its_bytes()
    {
        const string Start = "QVSAVE1\ns\tqv.profile.name\t";
        // Start is plain ASCII, one byte per character, so this filler brings the text to exactly
        // MaxBytes.
        var atLimit = Start + new string('a', CloudSnapshot.MaxBytes - Start.Length);
        Assert.Null(CloudSnapshot.Check(atLimit, Levels));
        Assert.Equal(SnapshotProblemKind.TooLarge, CloudSnapshot.Check(atLimit + "a", Levels)?.Kind);

        // Fewer characters than the limit, but two bytes each once encoded.
        var wide = Start + new string('ç', CloudSnapshot.MaxBytes / 2);
        // Half the limit in two-byte characters already comes to about the whole limit, and Start
        // pushes it over. This line proves that counting characters would have let the text
        // through.
        Assert.True(wide.Length < CloudSnapshot.MaxBytes);
        Assert.Equal(SnapshotProblemKind.TooLarge, CloudSnapshot.Check(wide, Levels)?.Kind);
    }

    /// <summary>
    /// A later line overwrites an earlier one. The second value is also unescaped, so it arrives
    /// with a real tab between x and y.
    /// </summary>
    [Fact]
    public void A_key_given_twice_keeps_its_last_value()
    {
        var store = new MemoryKeyValueStore();
        Assert.True(CloudSnapshot.Import(store, "QVSAVE1\ns\tqv.medals\tfirst\ns\tqv.medals\tx\\ty\n", Levels));
        Assert.Equal("x\ty", store.GetString("qv.medals", null));
    }

    [Fact]
    public void Import_never_throws_and_a_rejected_snapshot_leaves_the_store_alone()
    {
        var valid = CloudSnapshot.Export(SampleStore(), Levels);
        // The fixed seed makes a failing round repeatable.
        var random = new Random(20261223);
        // Mixes in the characters that carry the format, such as tabs, line feeds, backslashes,
        // tags, digits and header letters, so that many edits give text that is almost valid.
        const string Alphabet = "\t\n\r\\ -+.,eE0123456789ifsxq.QVSAVE1\u0001\u00e7";
        var rejected = 0;
        for (var round = 0; round < 3000; round++)
        {
            var text = new System.Text.StringBuilder(valid);
            var edits = 1 + random.Next(4);
            for (var e = 0; e < edits; e++)
            {
                // The position may equal the length, meaning the end of the text. Insert can
                // append there, but there is nothing to remove or replace, so the guards on those
                // two cases send them to the truncation instead.
                var at = random.Next(text.Length + 1);
                switch (random.Next(4))
                {
                    case 0 when at < text.Length:
                        text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8)));
                        break;
                    case 1:
                        text.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                        break;
                    case 2 when at < text.Length:
                        text[at] = Alphabet[random.Next(Alphabet.Length)];
                        break;
                    default:
                        // Next(0) returns 0, so text that earlier edits have emptied stays empty
                        // and does not cause an exception.
                        var cut = random.Next(text.Length);
                        text.Length = cut;
                        break;
                }
            }

            var store = SampleStore();
            var before = Contents(store);
            var mutated = text.ToString();
            // An exception here fails the test, which is how it checks that Import never throws.
            // Accepted text is not compared any further, since an edit may have changed a value
            // and still left a valid snapshot.
            var accepted = CloudSnapshot.Import(store, mutated, Levels);
            if (!accepted)
            {
                rejected++;
                Assert.Equal(before, Contents(store));
                Assert.Equal(0, store.SaveCount);
            }
        }

        Assert.InRange(rejected, 1, 2999); // the mutations reach both outcomes
    }

    /// <summary>
    /// The samples cover the three value types and awkward content: separators and a carriage
    /// return in the name, a best score too large for 32 bits, a negative count and the key of the
    /// last level.
    /// </summary>
    private static MemoryKeyValueStore SampleStore()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("qv.version", 1);
        store.SetString("qv.classic.best", "123456789012");
        store.SetString("qv.adventure.stars", "3,2,1,0,3");
        store.SetInt("qv.settings.sound", 0);
        store.SetFloat("qv.settings.fingerOffset", 2.75f);
        store.SetString("qv.profile.name", "Back\\slash\tTab\nLine\rCR");
        store.SetString("qv.profile.id", "0123456789abcdef0123456789abcdef");
        store.SetString("qv.coins", "321");
        store.SetString("qv.quest.data", "lines_easy,12,5,0;powerups_mid,2,2,1;stars_hard,6,0,0");
        store.SetInt("qv.powerup.bomb", 7);
        store.SetInt("qv.stats.lines", -12);
        store.SetString("qv.adventure.best.150", "9000");
        store.SetString("qv.adventure.best.2", string.Empty);
        // Starts the count from zero, so a test sees only the saves made after this setup.
        store.SaveCount = 0;
        return store;
    }

    /// <summary>
    /// Describes a store as text marked by type, so the int 5 (i:5) and the string 5 (s:5) do not
    /// compare as equal. The reads go string, int, float, with null and int.MinValue meaning that
    /// the type does not match. An int equal to int.MinValue would therefore be listed as a float,
    /// and SampleStore holds none.
    /// </summary>
    private static Dictionary<string, string> Contents(MemoryKeyValueStore store) =>
        store.Keys.ToDictionary(
            k => k,
            k => store.GetString(k, null) is { } s ? "s:" + s
                : store.GetInt(k, int.MinValue) is var i && i != int.MinValue ? "i:" + i
                : "f:" + store.GetFloat(k, 0).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            StringComparer.Ordinal);
}
