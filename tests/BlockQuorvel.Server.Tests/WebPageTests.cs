using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace BlockQuorvel.Server.Tests;

/// <summary>
/// What a web page the player visits can send: bodies of the types a browser posts anywhere without
/// asking (text/plain, forms), with its own Origin, and after pointing its own name at 127.0.0.1
/// requests that name it as their Host.
/// </summary>
public sealed class WebPageTests
{
    public static IEnumerable<object[]> BodiesOfOtherTypesOnEachStore() => TestServer.ForEachStore(
        from path in new[] { "/api/leaderboard/submit", "/api/save", "/api/save/restore", "/api/delete" }
        from type in new string?[] { "text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", null, "application/json; charset=utf-16" }
        select new object[] { path, type ?? "none" });

    [Theory]
    [MemberData(nameof(BodiesOfOtherTypesOnEachStore))]
    public async Task A_json_body_sent_as_another_type_is_refused_with_415(string store, string path, string type)
    {
        await using var server = await TestServer.StartAsync(store);
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        var json = path switch
        {
            "/api/leaderboard/submit" => TestServer.SubmitJson(id, secret, 10),
            "/api/save" => TestServer.SaveJson(id, secret, "QVSAVE1\n"),
            "/api/delete" => TestServer.DeleteJson(id, secret),
            _ => TestServer.Json(("code", "ABCD-EFGH-JKLM"), ("data", string.Empty)),
        };
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = type == "none" ? null : MediaTypeHeaderValue.Parse(type);

        using var response = await server.Http.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal(0, server.CountRows("scores") + server.CountRows("backups"));
    }

    [Fact]
    public async Task The_games_own_server_refuses_pages_of_other_sites_and_their_flood_leaves_the_players_limits_alone()
    {
        await using var server = await TestServer.StartAsync(o => o with
        {
            LoopbackClientsOnly = true,
            SubmissionsPerAddressPerMinute = 120,
            BackupsPerAddressPerMinute = 20,
        });
        var port = server.Server.BaseAddress.Port;

        // 130 posts of a page, as a browser sends them without asking: text/plain with the page's Origin.
        for (var i = 0; i < 130; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, i % 2 == 0 ? "/api/save" : "/api/leaderboard/submit")
            {
                Content = new StringContent("{\"id\":\"" + TestServer.NewToken() + "\"}", Encoding.UTF8, "text/plain"),
            };
            request.Headers.Add("Origin", "https://pages.example");
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }

        // The page's own name pointed at 127.0.0.1: reading the board is refused too.
        foreach (var host in new[] { $"pages.example:{port}", "pages.example", $"localhost.pages.example:{port}", $"127.0.0.1:{port + 1}" })
        {
            using var read = new HttpRequestMessage(HttpMethod.Get, "/api/leaderboard");
            read.Headers.Host = host;
            using var refused = await server.Http.SendAsync(read);
            Assert.True(refused.StatusCode == HttpStatusCode.MisdirectedRequest, $"{host}: {refused.StatusCode}");
        }

        // The player's own game still gets every permit of the minute.
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        using var submitted = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 40));
        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, "QVSAVE1\n"));
        using var health = await server.Http.GetAsync("/healthz");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (submitted.StatusCode, saved.StatusCode, health.StatusCode));
    }
}
