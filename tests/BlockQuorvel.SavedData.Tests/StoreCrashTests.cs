/*
 * Tests the store against a second process, once by killing it during its saves and once by having
 * both sides want the same folder. CrashChild runs the helper and passes on its output lines; the
 * test then opens the folder itself and checks what it finds. In the kill test each round carries
 * on with the files left by the previous one, so the generation number may never go back.
 */
using System.Globalization;
using Xunit.Abstractions;

using BlockQuorvel.Tests.Shared;

namespace BlockQuorvel.SavedData.Tests;

public sealed class StoreCrashTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public StoreCrashTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_store_killed_at_random_moments_always_reopens_with_one_complete_saved_generation()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Process.Kill is not a signal there; the test is about SIGKILL.
        }

        // Makes the delays repeatable; the exact moment of each kill still depends on the
        // scheduler.
        var random = new Random(4242);
        var hotJournals = 0;
        var unreported = 0;
        var previous = 0;
        const int Kills = 30;
        for (var round = 0; round < Kills; round++)
        {
            int reported;
            using (var child = CrashChild.Start(_folder.Path))
            {
                // One finished save shows that the child is in its loop, so the kill lands among
                // saves and not during start-up.
                child.WaitFor("saved ", StartTimeout);
                Thread.Sleep(random.Next(0, 25));
                child.Kill();
                // Read after Kill has returned, when all printed lines have been collected.
                reported = child.LastSaved;
            }

            // Must be looked at before the store is opened, because SQLite rolls a leftover
            // journal back and removes it at the next access.
            if (File.Exists(_folder.File(SqliteKeyValueStore.FileName + "-journal")))
            {
                hotJournals++;
            }

            var warnings = new List<string>();
            // Disposed at the end of each round, which frees the folder for the next child.
            using var store = SqliteKeyValueStore.Open(_folder.Path, warnings.Add);
            var generation = store.GetInt("qv.test.generation", 0);

            // Every save the child reported is kept; at most one more may have committed unreported.
            Assert.InRange(generation, Math.Max(reported, previous), reported + 1);
            if (generation > reported)
            {
                unreported++;
            }

            // The number alone is not enough: with 15 reported, 15 or 16 may be found, but all the
            // other values must belong to that same save.
            AssertComplete(store, generation);
            Assert.Empty(warnings);
            previous = generation;
        }

        _output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{Kills} kills, {hotJournals} left a transaction half written, {unreported} ended after a commit before it was reported, last generation {previous}"));
    }

    [Fact]
    public void A_second_process_on_the_same_folder_is_refused_with_a_clear_message()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using (var holder = CrashChild.Start(_folder.Path, "hold"))
        {
            holder.WaitFor("open", StartTimeout);
            var ex = Assert.Throws<DataFolderInUseException>(() => SqliteKeyValueStore.Open(_folder.Path, _ => { }));
            Assert.StartsWith("BlockQuorvel is already running with the data folder", ex.Message, StringComparison.Ordinal);
            // A line on its standard input lets the holding child finish, which frees the folder
            // for the second half of the test.
            holder.Process.StandardInput.WriteLine();
            Assert.True(holder.Process.WaitForExit(10_000));
        }

        using var store = SqliteKeyValueStore.Open(_folder.Path, _ => { });
        // Now the roles are swapped: the test holds the folder and the child must report the
        // refusal and exit with code 3.
        using var refused = CrashChild.Start(_folder.Path);
        Assert.StartsWith("refused BlockQuorvel is already running", refused.WaitFor("refused", StartTimeout), StringComparison.Ordinal);
        Assert.True(refused.Process.WaitForExit(10_000));
        Assert.Equal(3, refused.Process.ExitCode);
    }

    private static void AssertComplete(SqliteKeyValueStore store, int generation)
    {
        if (generation == 0)
        {
            // With no saved generation, not even a part of one may be visible.
            Assert.DoesNotContain(store.Keys, k => k.StartsWith("qv.test.", StringComparison.Ordinal));
            return;
        }

        for (var i = 0; i < 40; i++)
        {
            Assert.Equal(generation, store.GetInt("qv.test.counter." + i.ToString(CultureInfo.InvariantCulture), -1));
        }

        Assert.Equal("g" + generation.ToString(CultureInfo.InvariantCulture), store.GetString("qv.test.text", null));
        Assert.Equal(generation / 4f, store.GetFloat("qv.test.float", -1));
        // Written in even generations only. Generation 8 gives 8, while 7 gives -1, so a value
        // left over from 6 would be noticed; the text and the float for 7 are "g7" and 1.75.
        Assert.Equal(generation % 2 == 0 ? generation : -1, store.GetInt("qv.test.even", -1));
    }
}
