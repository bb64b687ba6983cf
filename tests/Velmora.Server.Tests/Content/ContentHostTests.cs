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
}
