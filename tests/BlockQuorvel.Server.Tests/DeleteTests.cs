/*
 * Checks the delete request on every store, through HTTP replies and through row counts read from
 * the store behind them. The tests submit scores or backups first, send a deletion and then look
 * at what is left. A player's data spans three tables (scores, backups and bindings), and the
 * binding ties an id to its secret, so it decides who may use the id afterwards.
 */
using System.Net;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

public sealed class DeleteTests
{
    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Delete_removes_the_entry_the_backup_and_the_binding_and_the_player_can_start_anew(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // The second player stays, to show that the deletion touches one id and that the ranks
        // close up.
        string id = TestServer.NewToken(), secret = TestServer.NewToken(), other = TestServer.NewToken();
        (await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 500, "Leaver"))).Dispose();
        (await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(other, TestServer.NewToken(), 100, "Stayer"))).Dispose();
        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, "QVSAVE1\n"));
        // Kept so that the restore below can show that the backup is gone even for someone who
        // holds a valid code.
        var code = (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;

        using var deleted = await server.PostAsync("/api/delete", TestServer.DeleteJson(id, secret));

        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        // Asking with the deleted id still succeeds: the total is 1, the rank 0 stands for "not on
        // the board", and the remaining player moves from rank 2 to 1.
        var list = await server.ListAsync("id=" + id);
        Assert.Equal(1, list.GetProperty("total").GetInt32());
        Assert.Equal(0, list.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal(1, list.GetProperty("entries")[0].GetProperty("rank").GetInt32());
        using var restore = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
        Assert.Equal(HttpStatusCode.NotFound, restore.StatusCode);
        // One score and one binding remain, both of the player who stayed; had the binding
        // survived, its count would be 2.
        Assert.Equal((1L, 0L, 1L), (server.CountRows("scores"), server.CountRows("backups"), server.CountRows("bindings")));

        // With the binding gone, the next submission publishes the id anew.
        using var again = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 600, "Back"));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The 600 points beat the other player's 100, so the returned id is first.
        Assert.Equal(1, (await server.ListAsync("id=" + id)).GetProperty("me").GetProperty("rank").GetInt32());
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Deleting_an_unknown_player_succeeds_and_stores_nothing(string store)
    {
        await using var server = await TestServer.StartAsync(store);

        using var response = await server.PostAsync("/api/delete", TestServer.DeleteJson(TestServer.NewToken(), TestServer.NewToken()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The id and secret sent here were never seen before, and the deletion must not bind them
        // as a first submission would.
        Assert.Equal(0, server.CountRows("bindings"));
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_deletion_without_a_secret_or_a_valid_signature_is_refused(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        (await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 5))).Dispose();
        // Renaming the field leaves the body without a secret, which is a malformed request and
        // gets 400.
        var forged = TestServer.DeleteJson(TestServer.NewToken(), secret).Replace("\"secret\"", "\"x\"", StringComparison.Ordinal);
        // The id, the secret and the time are right and only the signature was not computed from
        // the body, so the 401 can come from nothing else.
        var signedForOther = TestServer.Json(("id", id), ("secret", secret), ("data", string.Empty), ("ts", BlockQuorvel.Gameplay.ServerSigner.NowMs()), ("sig", new string('0', 64)));

        using var first = await server.PostAsync("/api/delete", forged);
        using var second = await server.PostAsync("/api/delete", signedForOther);

        Assert.Equal(HttpStatusCode.BadRequest, first.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, second.StatusCode);
        // Neither refusal may have touched the score stored at the start.
        Assert.Equal(1, server.CountRows("scores"));
    }
}
