using System.Net;

namespace BlockQuorvel.Server.Tests;

public sealed class ContentTests
{
    [Fact]
    public async Task Files_of_the_content_folder_are_served_under_ota()
    {
        await using var server = await TestServer.StartAsync();
        var content = Path.Combine(server.DataDirectory, "ota");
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

    [Theory]
    [InlineData("/ota/../blockquorvel.db")]
    [InlineData("/ota/..%2fblockquorvel.db")]
    [InlineData("/ota/%2e%2e/blockquorvel.db")]
    [InlineData("/ota/%2e%2e%2fblockquorvel.db")]
    [InlineData("/ota/..%5cblockquorvel.db")]
    [InlineData("/ota//etc/passwd")]
    [InlineData("/ota/.hidden")]
    [InlineData("/ota/missing.txt")]
    public async Task Nothing_outside_the_content_folder_can_be_read(string path)
    {
        await using var server = await TestServer.StartAsync();
        File.WriteAllText(Path.Combine(server.DataDirectory, "ota", ".hidden"), "secret");

        using var client = new HttpClient { BaseAddress = server.Server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress + path.TrimStart('/'), UriKind.Absolute));
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_privacy_page_is_served_and_the_operator_can_replace_it()
    {
        await using var server = await TestServer.StartAsync();

        using var builtIn = await server.Http.GetAsync("/privacy");
        Assert.Equal("text/html", builtIn.Content.Headers.ContentType?.MediaType);
        Assert.Contains("DELETE ONLINE DATA", await builtIn.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        File.WriteAllText(Path.Combine(server.DataDirectory, "privacy.html"), "<p>ours</p>");
        Assert.Equal("<p>ours</p>", await server.Http.GetStringAsync("/privacy"));
    }
}
