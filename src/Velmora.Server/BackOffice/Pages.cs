using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Game;
using static Velmora.Server.BackOffice.Html;

namespace Velmora.Server.BackOffice;

/// <summary>The back office's pages and its one form of actions (top up, lock, unlock).</summary>
internal sealed class Pages(ServerView view, ILogger log)
{
    private const string Type = "text/html; charset=utf-8";

    private static readonly HashSet<int> RedNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    public static bool Running(ITableView table, TimeProvider time) => table.DrawAt >= time.GetUtcNow() - TimeSpan.FromSeconds(30);

    /// <summary>True when every timed table runs (here or, on a node, wherever it is).</summary>
    public static bool AllRunning(ServerServices s) => s.TableViews.All(t => Running(t, s.Time));

    public async Task<IResult> PlayersAsync(OperatorSession who, string q)
    {
        q = q.Trim();
        if (q.Length > 100)
        {
            q = q[..100];
        }

        var rows = await view.Services.Db.SearchPlayersAsync(q, 200).ConfigureAwait(false);
        var cells = new List<string[]>();
        foreach (var row in rows)
        {
            cells.Add([
                "<a href=\"/player?name=" + Uri.EscapeDataString(row.UserName) + "\">" + E(row.UserName) + "</a>",
                "<span class=\"num\">" + Coins(row.BalanceCents) + "</span>",
                await StateAsync(row.Id, row.Locked).ConfigureAwait(false),
                await LimitsAsync(row.Id).ConfigureAwait(false),
            ]);
        }

        var body = "<form method=\"get\" action=\"/players\" class=\"search\"><input name=\"q\" placeholder=\"Name contains…\" value=\"" + E(q) + "\" maxlength=\"100\" autofocus><button>Search</button></form>"
            + Table(["Player", "Balance", "State", "Limits and exclusion"], cells, q.Length == 0 ? "No players yet." : "No player's name contains \u201c" + q + "\u201d.");
        return Results.Content(Page("Players", who, "Players", body), Type);
    }

    public async Task<IResult> PlayerAsync(OperatorSession who, string name, string done, bool error, int status = 200)
    {
        var db = view.Services.Db;
        var account = await db.FindAccountAsync(name).ConfigureAwait(false);
        if (account is null)
        {
            return Results.Content(Page("No such player", who, "Players", Notice("There is no player named \u201c" + name + "\u201d.", true)), Type, statusCode: 404);
        }

        var locked = await db.IsLockedAsync(account.Id).ConfigureAwait(false);
        var b = new StringBuilder(Notice(done, error));
        b.Append("<section class=\"facts\"><div><span>Balance</span><strong id=\"balance\">").Append(Coins(account.BalanceCents)).Append("</strong></div>")
            .Append("<div><span>State</span><strong>").Append(await StateAsync(account.Id, locked).ConfigureAwait(false)).Append("</strong></div>")
            .Append("<div><span>Limits and exclusion</span><strong>").Append(await LimitsAsync(account.Id).ConfigureAwait(false)).Append("</strong></div></section>");
        if (who.IsAdmin)
        {
            var hidden = Token(who) + "<input type=\"hidden\" name=\"name\" value=\"" + E(account.UserName) + "\">";
            b.Append("<section class=\"actions\"><form method=\"post\" action=\"/player/action\" class=\"card\">").Append(hidden)
                .Append("<input type=\"hidden\" name=\"action\" value=\"topup\"><h2>Top up</h2>")
                .Append("<label>Coins <input name=\"amount\" inputmode=\"decimal\" required placeholder=\"100.00\"></label>")
                .Append("<label>Reason <input name=\"reason\" required maxlength=\"500\"></label><button>Top up</button></form>")
                .Append("<form method=\"post\" action=\"/player/action\" class=\"card\">").Append(hidden)
                .Append("<input type=\"hidden\" name=\"action\" value=\"").Append(locked ? "unlock" : "lock").Append("\"><h2>").Append(locked ? "Unlock" : "Lock").Append("</h2>")
                .Append("<label>Reason <input name=\"reason\" required maxlength=\"500\"></label><button class=\"").Append(locked ? "" : "danger").Append("\">")
                .Append(locked ? "Unlock the account" : "Lock the account").Append("</button></form></section>");
        }

        var ledger = await db.LedgerLinesAsync(account.Id, 200).ConfigureAwait(false);
        b.Append("<h2>Ledger</h2>").Append(Table(["When (UTC)", "Kind", "Change", "Balance after", "Reference"],
            ledger.Select(l => new[] { When(l.AtMs), E(l.Kind), "<span class=\"num\">" + Signed(l.DeltaCents) + "</span>", "<span class=\"num\">" + Coins(l.BalanceAfterCents) + "</span>", E(l.Reference) }),
            "No ledger lines.", "ledger"));
        var hands = await db.HandLinesAsync(account.Id, 100).ConfigureAwait(false);
        b.Append("<h2>Hands</h2>").Append(Table(["When (UTC)", "Table", "Hand", "Number", "Bet", "Returned", "Round and proof"],
            hands.Select(h => new[]
            {
                When(h.AtMs), E(h.Game), E(h.HandId), h.WinningNo.ToString(CultureInfo.InvariantCulture), "<span class=\"num\">" + Coins(h.TotalBetCents) + "</span>",
                "<span class=\"num\">" + Coins(h.WinningCents) + "</span>",
                h.RoundId is { } r ? "<a href=\"/rounds?id=" + r.ToString(CultureInfo.InvariantCulture) + "\">round " + r.ToString(CultureInfo.InvariantCulture) + "</a>" : "—",
            }), "No hands played."));
        return Results.Content(Page(account.UserName, who, "Players", b.ToString()), Type, statusCode: status);
    }

    /// <summary>Top up, lock or unlock, by an admin whose form token was checked; written to the audit trail with its reason.</summary>
    public async Task<IResult> ActAsync(OperatorSession who, string name, string action, string amount, string reason)
    {
        var db = view.Services.Db;
        if (await db.FindAccountAsync(name).ConfigureAwait(false) is not { } account)
        {
            return await PlayerAsync(who, name, "", true).ConfigureAwait(false);
        }

        string error;
        switch (action)
        {
            case "topup":
                if (TopUpForm.Parse(amount, reason, out error) is not { } cents)
                {
                    return await PlayerAsync(who, name, "Nothing was added: " + error, true, 400).ConfigureAwait(false);
                }

                // The audit line is written before the money moves: a top-up can never stand without its
                // line, and one that is then refused gets a second line saying so.
                var coins = Coins(cents);
                await db.AppendAuditAsync(who.Name, "top up " + coins, account.UserName, reason.Trim()).ConfigureAwait(false);
                long? balance;
                try
                {
                    balance = await view.Server.AddCoinsAsync(account.UserName, cents / 100m).ConfigureAwait(false);
                }
                catch (InvalidOperationException e)
                {
                    await db.AppendAuditAsync(who.Name, "top up " + coins + " not booked", account.UserName, e.Message).ConfigureAwait(false);
                    return await PlayerAsync(who, name, "Nothing was added: " + e.Message, true, 400).ConfigureAwait(false);
                }

                log.LogInformation("Operator {Operator} topped up {User} by {Coins}", who.Name, account.UserName, coins);
                return Results.Redirect("/player?name=" + Uri.EscapeDataString(account.UserName) + "&done=" + Uri.EscapeDataString($"Added {coins} coins; balance {Coins(balance ?? 0)}."));
            case "lock" or "unlock":
                if (TopUpForm.Reason(reason, out error) is not { } why)
                {
                    return await PlayerAsync(who, name, "Nothing was changed: " + error, true, 400).ConfigureAwait(false);
                }

                await db.AppendAuditAsync(who.Name, action, account.UserName, why).ConfigureAwait(false);
                await db.SetLockedAsync(account.Id, action == "lock").ConfigureAwait(false);
                log.LogInformation("Operator {Operator}: {Action} {User}", who.Name, action, account.UserName);
                return Results.Redirect("/player?name=" + Uri.EscapeDataString(account.UserName) + "&done=" + Uri.EscapeDataString(action == "lock" ? "The account is locked." : "The account is unlocked."));
            default:
                return await PlayerAsync(who, name, "That action is not one of top up, lock or unlock.", true, 400).ConfigureAwait(false);
        }
    }

    public IResult Tables(OperatorSession who) =>
        Results.Content(Page("Tables", who, "Tables", "<div id=\"live\" data-live=\"/tables/live\">" + TablesLive() + "</div>", "live.js"), Type);

    /// <summary>The live part of the tables page, fetched again every second by the page's poller.</summary>
    public string TablesLive()
    {
        var s = view.Services;
        var b = new StringBuilder("<div class=\"tables\">");
        foreach (var table in s.TableViews)
        {
            var (bets, players, staked) = table.InPlay;
            b.Append("<section class=\"card table\" data-table=\"").Append(E(table.Name)).Append("\"><h2>").Append(E(table.Name)).Append("</h2>");
            if (table.Node is { } node)
            {
                b.Append("<p class=\"node\">").Append(Running(table, s.Time) ? "Runs on node " : "Last seen on node ").Append(E(node)).Append(table.RunsHere ? " (this node)" : "").Append("</p>");
            }

            b
                .Append("<div class=\"countdown\"><span class=\"seconds\">").Append(table.SecondsLeft).Append("</span> s to the draw</div><dl>")
                .Append("<dt>Players seated</dt><dd class=\"seated\">").Append(table.JoinedCount).Append("</dd>")
                .Append("<dt>Bets this round</dt><dd>").Append(bets).Append(" from ").Append(players).Append(players == 1 ? " player" : " players").Append("</dd>")
                .Append("<dt>Stakes in play</dt><dd class=\"num\">").Append(Coins(staked)).Append("</dd>")
                .Append("<dt>Rounds drawn</dt><dd class=\"drawn\">").Append(table.RoundsDrawn).Append("</dd>")
                .Append("<dt>Last results</dt><dd class=\"results\">");
            var history = table.WinningHistory;
            foreach (var number in history.Take(12))
            {
                b.Append("<span class=\"ball ").Append((number == 0 ? "green" : RedNumbers.Contains(number) ? "red" : "black")).Append("\">").Append(number).Append("</span>");
            }

            b.Append(history.Count == 0 ? "none yet" : "").Append("</dd></dl></section>");
        }

        return b.Append("</div>").ToString();
    }

    public async Task<IResult> RoundsAsync(OperatorSession who, string id)
    {
        id = id.Trim();
        var db = view.Services.Db;
        var b = new StringBuilder("<form method=\"get\" action=\"/rounds\" class=\"search\"><input name=\"id\" placeholder=\"Round or hand id\" maxlength=\"100\" value=\"")
            .Append(E(id)).Append("\" autofocus><button>Find</button></form>");
        if (id.Length > 0)
        {
            long? roundId = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : await db.RoundOfHandAsync(id).ConfigureAwait(false);
            var round = roundId is { } r ? await db.FindRoundAsync(r).ConfigureAwait(false) : null;
            if (round is null)
            {
                b.Append(Notice("No round or hand has the id \u201c" + id + "\u201d.", true));
            }
            else
            {
                b.Append("<section class=\"facts\"><div><span>Round</span><strong>").Append(round.Id).Append("</strong></div><div><span>Table</span><strong>").Append(E(round.Game))
                    .Append("</strong></div><div><span>Number</span><strong>").Append(round.WinningNo?.ToString(CultureInfo.InvariantCulture) ?? "not drawn")
                    .Append("</strong></div></section>");
                b.Append("<h2>Draw proof</h2>");
                if (round.Proof is { } p)
                {
                    b.Append("<dl class=\"card proof\"><dt>Server seed hash</dt><dd class=\"mono\">").Append(E(p.ServerSeedHash))
                        .Append("</dd><dt>Server seed</dt><dd class=\"mono\">").Append(E(p.ServerSeed))
                        .Append("</dd><dt>Client seed</dt><dd class=\"mono\">").Append(E(p.ClientSeed))
                        .Append("</dd><dt>Nonce</dt><dd class=\"mono\">").Append(p.Nonce).Append("</dd></dl>");
                }
                else
                {
                    b.Append("<p class=\"hint\">None on record: the round is not drawn yet, or was drawn by an earlier build.</p>");
                }

                b.Append("<h2>Bets</h2>");
                var bets = await db.RoundBetsAsync(round.Id).ConfigureAwait(false);
                b.Append(Table(["Bet", "Player", "Stake", "Returned", "Spots"], bets.Select(x => new[]
                {
                    x.BetId.ToString(CultureInfo.InvariantCulture), "<a href=\"/player?name=" + Uri.EscapeDataString(x.UserName) + "\">" + E(x.UserName) + "</a>",
                    "<span class=\"num\">" + Coins(x.StakeCents) + "</span>", x.ReturnCents is { } c ? "<span class=\"num\">" + Coins(c) + "</span>" : "open", "<span class=\"mono\">" + E(x.Spots) + "</span>",
                }), "No bets in this round."));
            }
        }

        return Results.Content(Page("Rounds", who, "Rounds", b.ToString()), Type);
    }

    public async Task<IResult> HealthAsync(OperatorSession who)
    {
        var s = view.Services;
        var (up, took) = await AdminHost.DatabaseAsync(s.Db).ConfigureAwait(false);
        IEnumerable<string> throttled = (s.Db.Logins as LoginThrottle)?.ThrottledAddresses().Select(a => E(a.ToString())) ?? ["kept in the shared books; see the log"];
        var body = "<section class=\"facts\">"
            + Fact("Database", E(s.Db.Kind) + (up ? " <span class=\"ok\">answering</span> in " + took.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : " <span class=\"bad\">not answering</span>"))
            + Fact("Game connections", view.GameOpen().ToString(CultureInfo.InvariantCulture) + " of " + view.Cap.ToString(CultureInfo.InvariantCulture))
            + Fact("Refused (cap reached)", view.GameRefused().ToString(CultureInfo.InvariantCulture))
            + Fact("Tables", s.TableViews.Count + (AllRunning(s) ? " <span class=\"ok\">running</span>" : " <span class=\"bad\">stopped</span>")
                + string.Concat(s.TableViews.Where(t => t.Node is not null).Select(t => ", " + E(t.Name) + " on " + E(t.Node!))))
            + "</section><h2>Throttled addresses</h2>"
            + Table(["Address"], throttled.Select(t => new[] { t }), "No address is throttled now.");
        return Results.Content(Page("Health", who, "Health", body), Type);

        static string Fact(string name, string value) => "<div><span>" + name + "</span><strong>" + value + "</strong></div>";
    }

    public async Task<IResult> AuditAsync(OperatorSession who)
    {
        var entries = await view.Services.Db.AuditAsync(500).ConfigureAwait(false);
        var body = "<p class=\"hint\">Every operator action, newest first. Entries are never changed or removed.</p>"
            + Table(["When (UTC)", "Operator", "Action", "Player", "Reason"],
                entries.Select(a => new[] { When(a.AtMs), E(a.Operator), E(a.Action), "<a href=\"/player?name=" + Uri.EscapeDataString(a.Target) + "\">" + E(a.Target) + "</a>", E(a.Reason) }),
                "No operator action yet.", "audit");
        return Results.Content(Page("Audit", who, "Audit", body), Type);
    }

    private async Task<string> StateAsync(long accountId, bool locked)
    {
        var s = view.Services;
        var parts = new List<string>();
        if (locked)
        {
            parts.Add("<span class=\"tag bad\">locked</span>");
        }

        if (s.Accounts.LiveSince(accountId) is { } since)
        {
            parts.Add("<span class=\"tag ok\">logged in since " + When(since.ToUnixTimeMilliseconds()) + "</span>");
        }

        foreach (var table in s.TableViews)
        {
            if (table.HasBetInPlay(accountId))
            {
                parts.Add("betting at " + E(table.Name));
            }
            else if (table.Seats(accountId))
            {
                parts.Add("at " + E(table.Name));
            }
        }

        return parts.Count == 0 ? "<span class=\"tag\">offline</span>" : string.Join(" ", parts);
    }

    private async Task<string> LimitsAsync(long accountId)
    {
        var s = view.Services;
        var parts = new List<string>();
        if (await s.Limits.ExcludedUntilAsync(accountId).ConfigureAwait(false) is { } until)
        {
            parts.Add("<span class=\"tag bad\">excluded until " + E(Play.LimitsService.Iso(until)) + "</span>");
        }

        var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var row in (await s.Db.LimitRowsAsync(accountId).ConfigureAwait(false)).GroupBy(r => r.Kind))
        {
            var inForce = row.Where(r => r.FromMs <= now).OrderBy(r => r.FromMs).LastOrDefault();
            if (inForce.Kind is not null)
            {
                parts.Add(E(row.Key) + " " + (row.Key.StartsWith("session", StringComparison.Ordinal) ? inForce.Value + " min" : Coins(inForce.Value)));
            }
        }

        return parts.Count == 0 ? "—" : string.Join(", ", parts);
    }
}
