/*
 * Drives the save and restore endpoints of a real test server over HTTP. Nearly every test starts
 * its own server on the store the theory names, saves through BackupAsync, which insists on
 * success and yields the code, and reads back through RestoreAsync, which passes failures on for
 * the test to judge. The refusal tests post to the save endpoint directly, since BackupAsync would
 * fail on their status, and then count table rows to show that nothing was kept.
 */
using System.Net;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

public sealed class BackupTests
{
    private const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>
    /// Asserts 200 OK itself, so a caller that expects a refusal has to post the request directly.
    /// A successful save answers with an empty "data" beside the new "code".
    /// </summary>
    private static async Task<string> BackupAsync(TestServer server, string id, string secret, string data)
    {
        using var response = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, data));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await server.ReadJsonAsync(response);
        Assert.Equal(string.Empty, body.GetProperty("data").GetString());
        return body.GetProperty("code").GetString()!;
    }

    /// <summary>
    /// Asserts nothing about the status. The body is parsed on failures too, so a refusal must also
    /// answer with JSON; Data is null when that JSON has no "data" property.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Data)> RestoreAsync(TestServer server, string code)
    {
        using var response = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
        var body = await server.ReadJsonAsync(response);
        return (response.StatusCode, body.TryGetProperty("data", out var data) ? data.GetString() : null);
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_backup_restores_byte_for_byte_under_an_eight_character_code(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Mixes real tabs and line feeds with backslash sequences that are plain text, a lone
        // carriage return, non-ASCII letters and an emoji outside the basic plane, so any
        // unescaping, newline conversion or encoding slip on the way changes the string.
        var snapshot = "QVSAVE1\ns\tqv.profile.name\tBlue Fox\ns\tqv.quest.data\ta\\tb\\nc\r\\\\ üğş 😀\ni\tqv.coins\t-12\nf\tqv.settings.fingerOffset\t1.5\n";

        var code = await BackupAsync(server, TestServer.NewToken(), TestServer.NewToken(), snapshot);
        var restored = await RestoreAsync(server, code);

        Assert.Equal(8, code.Length);
        Assert.All(code, c => Assert.Contains(c, Alphabet));
        Assert.Equal((HttpStatusCode.OK, snapshot), restored);
        // A second restore with the same code shows that the first did not use it up, and that
        // lower case and surrounding spaces are accepted.
        Assert.Equal((HttpStatusCode.OK, snapshot), await RestoreAsync(server, "  " + code.ToLowerInvariant() + " "));
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_new_backup_replaces_the_previous_one_and_its_code(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        string id = TestServer.NewToken(), secret = TestServer.NewToken();

        // Both saves carry the same id and secret, which is what makes the second a replacement.
        // The first code must then give 404, and one row must remain instead of two.
        var first = await BackupAsync(server, id, secret, "QVSAVE1\ni\tqv.coins\t1\n");
        var second = await BackupAsync(server, id, secret, "QVSAVE1\ni\tqv.coins\t2\n");

        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.NotFound, (await RestoreAsync(server, first)).Status);
        Assert.Equal("QVSAVE1\ni\tqv.coins\t2\n", (await RestoreAsync(server, second)).Data);
        Assert.Equal(1, server.CountRows("backups"));
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Codes_of_different_players_are_unique(string store)
    {
        // The 200 saves below run at once from one client, so the limit is raised to 1000 a
        // minute; a single refused save would fail the assertion inside BackupAsync.
        await using var server = await TestServer.StartAsync(store, o => o with { BackupsPerMinute = 1000 });

        var codes = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => BackupAsync(server, TestServer.NewToken(), TestServer.NewToken(), "QVSAVE1\n")));

        Assert.Equal(codes.Length, codes.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Rows hold code and reason; the store name the test takes as its first argument comes from
    /// ForEachStore.
    /// </summary>
    public static IEnumerable<object[]> UnknownCodesOnEachStore() => TestServer.ForEachStore(
    [
        ["ABCDEFGH", "well-formed but never issued"],
        ["ABCDEFG", "seven characters"],
        ["ABCDEFGHJ", "nine characters"],
        ["ABCDEF0O", "characters outside the alphabet"],
        ["", "empty"],
        ["' OR 1=1 --", "SQL instead of a code"],
    ]);

    [StoreTheory]
    [MemberData(nameof(UnknownCodesOnEachStore))]
    public async Task An_unknown_code_is_not_found(string store, string code, string reason)
    {
        await using var server = await TestServer.StartAsync(store);
        // One real backup is stored first, so that a lookup which wrongly matches any row, as the
        // SQL text would if it were pasted into a query, has something to return.
        await BackupAsync(server, TestServer.NewToken(), TestServer.NewToken(), "QVSAVE1\n");

        var (status, data) = await RestoreAsync(server, code);

        Assert.True(status == HttpStatusCode.NotFound, reason);
        Assert.Null(data);
    }

    /// <summary>
    /// The null snapshot marks the oversized case, whose text the test builds itself.
    /// </summary>
    public static IEnumerable<object[]> BadSnapshotsOnEachStore() => TestServer.ForEachStore(
    [
        ["not a snapshot", "QVSAVE2\ni\tqv.coins\t1\n", HttpStatusCode.BadRequest],
        ["header not on the first line", "i\tqv.coins\t1\nQVSAVE1\n", HttpStatusCode.BadRequest],
        ["empty", "", HttpStatusCode.BadRequest],
        ["over a mebibyte", null!, HttpStatusCode.RequestEntityTooLarge],
    ]);

    [StoreTheory]
    [MemberData(nameof(BadSnapshotsOnEachStore))]
    public async Task A_snapshot_that_is_not_one_or_too_large_is_refused(string store, string reason, string? data, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(store);
        // The header with its line feed is 8 characters and the filler 1,048,569, which makes
        // 1,048,577 bytes: one more than a mebibyte, so the row checks the exact edge of the
        // limit.
        data ??= "QVSAVE1\n" + new string('x', (1 << 20) - 7);

        using var response = await server.PostAsync("/api/save", TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), data));

        Assert.True(expected == response.StatusCode, $"{reason}: {response.StatusCode}");
        // A refused save must leave neither a backup nor a binding behind, not just answer with an
        // error.
        Assert.Equal(0, server.CountRows("backups"));
        Assert.Equal(0, server.CountRows("bindings"));
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_backup_signed_over_other_data_is_refused(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        // The data is changed after SaveJson has signed it. The search text has a backslash and a
        // t because the tab is escaped inside the JSON; if it matched nothing, the intact request
        // would be accepted and the status check would fail.
        var body = TestServer.SaveJson(id, secret, "QVSAVE1\ni\tqv.coins\t1\n").Replace("qv.coins\\t1", "qv.coins\\t999999", StringComparison.Ordinal);

        using var response = await server.PostAsync("/api/save", body);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(0, server.CountRows("backups"));
    }
}
