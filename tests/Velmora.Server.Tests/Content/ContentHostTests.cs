using System.Net;
using System.Text.Json;

namespace Velmora.Server.Tests.Content;

public sealed class ContentHostTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));

    public ContentHostTests()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Production/AssetBundles/Android/config"));
        File.WriteAllText(Path.Combine(content, "Production/AssetBundles/Android/config/AndroidBundleConfig.json"), "{\"bundles\":[]}");
        File.WriteAllBytes(Path.Combine(content, "Production/AssetBundles/Android/tamzel"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // Protects the content paths the client fetches, the published version and the folder's edge.
    [Theory]
    [InlineData("Production/GameUpdate/VersionUpdate.json", HttpStatusCode.OK)]
    [InlineData("Production/AssetBundles/Android/config/AndroidBundleConfig.json", HttpStatusCode.OK)]
    [InlineData("Production/AssetBundles/Android/tamzel", HttpStatusCode.OK)] // a bundle without an extension
    [InlineData("Production/nothing.json", HttpStatusCode.NotFound)]
    [InlineData("../secret.txt", HttpStatusCode.NotFound)]
    [InlineData("%2e%2e/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("..%2fsecret.txt", HttpStatusCode.NotFound)]
    public async Task The_content_folder_is_served_and_nothing_outside_it(string path, HttpStatusCode expected)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions
        {
            GamePort = 0,
            HistoryPort = 0,
            ContentPort = 0,
            ContentFolder = Path.Combine(_root, "content"),
            PublishVersion = "1.4.2",
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        using var http = new HttpClient();

        using var response = await http.SendAsync(new HttpRequestMessage(HttpMethod.Get, server.ContentBaseUrl + path));

        Assert.Equal(expected, response.StatusCode);
        if (path.EndsWith("VersionUpdate.json", StringComparison.Ordinal))
        {
            var version = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal("1.4.2", version.GetProperty("latest_version").GetString());
            Assert.StartsWith(server.ContentBaseUrl!.ToString(), version.GetProperty("apk_url").GetString(), StringComparison.Ordinal);
        }
    }

    // Links are followed to their real paths and only what lies inside the content folder is served:
    // a link up the tree finds nothing (not the database beside the folder), a link to a file
    // outside finds nothing, and a link to a file inside is served whole.
    [Theory]
    [InlineData("up/velmora.db", HttpStatusCode.NotFound, 0)]
    [InlineData("up/secret.txt", HttpStatusCode.NotFound, 0)]
    [InlineData("leak.txt", HttpStatusCode.NotFound, 0)]
    [InlineData("loop/x", HttpStatusCode.NotFound, 0)]
    [InlineData("Production/AssetBundles/Android/tamzel-link", HttpStatusCode.OK, 3)]
    [InlineData("inside/tamzel", HttpStatusCode.OK, 3)]
    public async Task Links_are_served_only_when_they_lead_inside_the_folder(string path, HttpStatusCode expected, int length)
    {
        var content = Path.Combine(_root, "content");
        await using (await ReferenceServer.StartAsync(Options(_root, content)))
        {
        }

        Directory.CreateSymbolicLink(Path.Combine(content, "up"), "..");
        File.CreateSymbolicLink(Path.Combine(content, "leak.txt"), Path.Combine(_root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(content, "loop"), "loop");
        File.CreateSymbolicLink(Path.Combine(content, "Production/AssetBundles/Android/tamzel-link"), "tamzel");
        Directory.CreateSymbolicLink(Path.Combine(content, "inside"), "Production/AssetBundles/Android");
        await using var server = await ReferenceServer.StartAsync(Options(_root, content));
        using var http = new HttpClient();

        using var response = await http.GetAsync(server.ContentBaseUrl + path);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(length, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    // The database and the log files are never kept where the content host serves them.
    [Fact]
    public async Task A_content_folder_holding_the_database_or_the_log_is_refused()
    {
        await Assert.ThrowsAsync<IOException>(() => ReferenceServer.StartAsync(Options(Path.Combine(_root, "content", "data"), Path.Combine(_root, "content"))));
        await Assert.ThrowsAsync<IOException>(() => ReferenceServer.StartAsync(Options(_root, _root)));
        Assert.False(File.Exists(Path.Combine(_root, "velmora.db")));

        var logsInside = Options(Path.Combine(_root, "data"), Path.Combine(_root, "content"));
        logsInside.LogFolder = Path.Combine(_root, "content", "logs");
        await Assert.ThrowsAsync<IOException>(() => ReferenceServer.StartAsync(logsInside));
        Assert.False(File.Exists(Path.Combine(_root, "data", "velmora.db")));
    }

    private static ReferenceServerOptions Options(string data, string content) => new()
    {
        GamePort = 0,
        HistoryPort = 0,
        ContentPort = 0,
        DataFolder = data,
        ContentFolder = content,
        PasswordIterations = 1,
        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
    };
}
