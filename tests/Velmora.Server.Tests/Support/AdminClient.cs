using System.Net;
using System.Text.RegularExpressions;

namespace Velmora.Server.Tests.Support;

/// <summary>A browser-like HTTP client of the back office: it keeps cookies and sends each form with the token its page carried.</summary>
internal sealed partial class AdminClient : IDisposable
{
    private readonly HttpClient _http;

    public AdminClient(Uri baseUrl)
    {
        _http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = baseUrl };
    }

    /// <summary>Signs in; returns the answer to the login form (a redirect to the players page when it passed).</summary>
    public async Task<HttpResponseMessage> LoginAsync(string name, string password)
    {
        var page = await TextAsync("/login");
        return await _http.PostAsync("/login", Form(("_token", TokenOf(page)), ("name", name), ("password", password)));
    }

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

    public async Task<string> TextAsync(string path)
    {
        using var answer = await _http.GetAsync(path);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>Posts a player's action with the token of the player's page (or <paramref name="token"/> in its place).</summary>
    public async Task<HttpResponseMessage> ActAsync(string player, string action, string reason, string amount = "", string? token = null)
    {
        token ??= TokenOf(await TextAsync("/player?name=" + Uri.EscapeDataString(player)));
        return await _http.PostAsync("/player/action", Form(("_token", token), ("name", player), ("action", action), ("amount", amount), ("reason", reason)));
    }

    /// <summary>The form token on a page; the empty text when it has none.</summary>
    public static string TokenOf(string page) => TokenField().Match(page) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : "";

    public void Dispose() => _http.Dispose();

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    [GeneratedRegex("name=\"_token\" value=\"([^\"]*)\"")]
    private static partial Regex TokenField();
}
