using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Velmora.Server.BackOffice;

/// <summary>
/// The back office's pages, written on the server as plain HTML: every outside text goes through
/// <see cref="E"/>, and a page needs no script but the small poller of the tables page.
/// </summary>
internal static class Html
{
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public static string Coins(long cents) => (cents / 100m).ToString("#,0.00", CultureInfo.InvariantCulture);

    public static string Signed(long cents) => (cents > 0 ? "+" : "") + Coins(cents);

    public static string When(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A whole page: the navigation for a signed-in operator, then <paramref name="body"/>.</summary>
    public static string Page(string title, OperatorSession? who, string current, string body, string? script = null)
    {
        var b = new StringBuilder();
        b.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append(" · Velmora back office</title>")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"stylesheet\" href=\"/static/backoffice.css\">");
        if (script is not null)
        {
            b.Append("<script src=\"/static/").Append(script).Append("\" defer></script>");
        }

        b.Append("</head><body><header><span class=\"brand\">Velmora <small>back office</small></span>");
        if (who is not null)
        {
            b.Append("<nav>");
            foreach (var (path, name) in new[] { ("/players", "Players"), ("/tables", "Tables"), ("/rounds", "Rounds"), ("/health", "Health"), ("/audit", "Audit") })
            {
                b.Append("<a href=\"").Append(path).Append('"').Append(name == current ? " class=\"here\"" : "").Append('>').Append(name).Append("</a>");
            }

            b.Append("</nav><form method=\"post\" action=\"/logout\" class=\"who\">").Append(Token(who))
                .Append("<span>").Append(E(who.Name)).Append(" <em>").Append(E(who.Role)).Append("</em></span><button>Sign out</button></form>");
        }

        b.Append("</header><main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return b.ToString();
    }

    /// <summary>The hidden field that carries the session's form token.</summary>
    public static string Token(OperatorSession who) => "<input type=\"hidden\" name=\"_token\" value=\"" + E(who.FormToken) + "\">";

    public static string Notice(string? text, bool error) =>
        string.IsNullOrEmpty(text) ? "" : "<p class=\"" + (error ? "notice error" : "notice") + "\" role=\"status\">" + E(text) + "</p>";

    /// <summary>A table of rows; every cell is HTML already escaped by the caller.</summary>
    public static string Table(string[] heads, IEnumerable<string[]> rows, string empty, string? id = null)
    {
        var b = new StringBuilder("<table").Append(id is null ? "" : " id=\"" + id + "\"").Append("><thead><tr>");
        foreach (var head in heads)
        {
            b.Append("<th>").Append(head).Append("</th>");
        }

        b.Append("</tr></thead><tbody>");
        var any = false;
        foreach (var row in rows)
        {
            any = true;
            b.Append("<tr>");
            foreach (var cell in row)
            {
                b.Append("<td>").Append(cell).Append("</td>");
            }

            b.Append("</tr>");
        }

        if (!any)
        {
            b.Append("<tr><td colspan=\"").Append(heads.Length).Append("\" class=\"empty\">").Append(E(empty)).Append("</td></tr>");
        }

        return b.Append("</tbody></table>").ToString();
    }
}
