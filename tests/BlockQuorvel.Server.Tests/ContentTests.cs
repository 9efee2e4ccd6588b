/*
 * Checks over HTTP what the server hands out from its data folder: the files below "ota" and the
 * privacy page. A test starts its own TestServer, puts files or links straight into that server's
 * DataDirectory and then looks at status, headers and body. The path tricks and the privacy page
 * run on every store that TestServer supplies, while the plain serving and link tests use the
 * default store, because those need a folder that is really read. No state is shared between tests
 * beyond the member data.
 */
using System.Net;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

public sealed class ContentTests
{
    public static TheoryData<string> Stores => TestServer.Stores;

    /// <summary>
    /// Wraps every path in a one-element row, which ForEachStore combines with the stores, so the
    /// theory receives a store and a path.
    /// </summary>
    public static IEnumerable<object[]> TricksOnEachStore() => TestServer.ForEachStore(
        new[] { "/ota/../blockquorvel.db", "/ota/..%2fblockquorvel.db", "/ota/%2e%2e/blockquorvel.db", "/ota/%2e%2e%2fblockquorvel.db", "/ota/..%5cblockquorvel.db", "/ota//etc/passwd", "/ota/.hidden", "/ota/missing.txt" }
            .Select(path => new object[] { path }));

    // The folder of the single-machine store; the distributed store serves what is published in PostgreSQL (DistributedContentTests).
    [Fact]
    public async Task Files_of_the_content_folder_are_served_under_ota()
    {
        await using var server = await TestServer.StartAsync();
        var content = Path.Combine(server.DataDirectory, "ota");
        // The folder is not created here, so this write also depends on the started server having
        // made it.
        File.WriteAllText(Path.Combine(content, "manifest.txt"), "levelsVersion=3\n");
        Directory.CreateDirectory(Path.Combine(content, "packs"));
        File.WriteAllBytes(Path.Combine(content, "packs", "app-7.apk"), [1, 2, 3]);

        using var manifest = await server.Http.GetAsync("/ota/manifest.txt");
        using var package = await server.Http.GetAsync("/ota/packs/app-7.apk");

        Assert.Equal("levelsVersion=3\n", await manifest.Content.ReadAsStringAsync());
        Assert.Equal("no-cache", manifest.Headers.CacheControl?.ToString());
        Assert.Equal([1, 2, 3], await package.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/vnd.android.package-archive", package.Content.Headers.ContentType?.MediaType);
    }

    [StoreTheory]
    [MemberData(nameof(TricksOnEachStore))]
    public async Task Nothing_outside_the_content_folder_can_be_read(string store, string path)
    {
        await using var server = await TestServer.StartAsync(store);
        // Creating a folder that exists does nothing; where the store made none, the write below
        // would fail without this.
        Directory.CreateDirectory(Path.Combine(server.DataDirectory, "ota"));
        // The dot file really exists, so on the folder store its 404 comes from a refusal and not
        // from a missing file.
        File.WriteAllText(Path.Combine(server.DataDirectory, "ota", ".hidden"), "secret");

        using var client = new HttpClient { BaseAddress = server.Server.BaseAddress };
        // The base address ends in a slash, so the leading one is trimmed to avoid "//ota".
        // Slashes further in, as in "/ota//etc/passwd", stay.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress + path.TrimStart('/'), UriKind.Absolute));
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.True((await server.ReadJsonAsync(response)).TryGetProperty("error", out _));
    }

    // Links in the folder of the single-machine store; the distributed store reads no folder.
    [Theory]
    [InlineData("a link to a file outside the folder", "outside", "/ota/leak.txt")]
    [InlineData("a link to a file inside the folder", "inside", "/ota/leak.txt")]
    [InlineData("a file under a linked folder", "folder", "/ota/linked/secret.txt")]
    public async Task Links_under_the_content_folder_are_not_followed(string reason, string link, string path)
    {
        await using var server = await TestServer.StartAsync();
        var content = Path.Combine(server.DataDirectory, "ota");
        var outside = Path.Combine(server.DataDirectory, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), new string('s', 5000));
        // An ordinary file beside the links; it is the target of the "inside" case and the control
        // for all three.
        File.WriteAllText(Path.Combine(content, "real.txt"), new string('r', 5000));
        switch (link)
        {
            case "outside":
                File.CreateSymbolicLink(Path.Combine(content, "leak.txt"), Path.Combine(outside, "secret.txt"));
                break;
            case "inside":
                File.CreateSymbolicLink(Path.Combine(content, "leak.txt"), Path.Combine(content, "real.txt"));
                break;
            // The "folder" case links a directory, so the requested file is itself no link and
            // only a parent of it is.
            default:
                Directory.CreateSymbolicLink(Path.Combine(content, "linked"), outside);
                break;
        }

        using var response = await server.Http.GetAsync(path);
        // If this file is served, the 404 above is due to the link and not to a folder that serves
        // nothing.
        using var real = await server.Http.GetAsync("/ota/real.txt");

        Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{reason}: {response.StatusCode}");
        Assert.Equal(5000, (await real.Content.ReadAsByteArrayAsync()).Length);
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task The_privacy_page_is_served_and_the_operator_can_replace_it(string store)
    {
        await using var server = await TestServer.StartAsync(store);

        using var builtIn = await server.Http.GetAsync("/privacy");
        Assert.Equal("text/html", builtIn.Content.Headers.ContentType?.MediaType);
        Assert.Contains("DELETE ONLINE DATA", await builtIn.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Written while the server runs, after the built-in page was already served once, so the
        // next request must notice the new file without a restart.
        File.WriteAllText(Path.Combine(server.DataDirectory, "privacy.html"), "<p>ours</p>");
        Assert.Equal("<p>ours</p>", await server.Http.GetStringAsync("/privacy"));
    }
}
