namespace Velmora.Server.BackOffice;

/// <summary>The back office's style sheet and its one script, served from the server itself (no outside host).</summary>
internal static class Assets
{
    public const string Css = """
        :root { --ink: #1d2330; --muted: #5d6677; --line: #dde1e8; --paper: #f6f7f9; --accent: #1f5fbf; --bad: #b3261e; --ok: #1b7a3d; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 14px/1.45 "DejaVu Sans", system-ui, sans-serif; color: var(--ink); background: var(--paper); }
        header { display: flex; align-items: center; gap: 24px; padding: 0 24px; height: 52px; background: #1d2330; color: #fff; }
        .brand { font-weight: 700; font-size: 16px; letter-spacing: .02em; }
        .brand small { font-weight: 400; color: #aab3c5; }
        nav { display: flex; gap: 4px; flex: 1; }
        nav a { color: #cfd6e4; text-decoration: none; padding: 6px 12px; border-radius: 4px; }
        nav a:hover { background: #2c3446; color: #fff; }
        nav a.here { background: var(--accent); color: #fff; }
        .who { display: flex; align-items: center; gap: 12px; margin: 0; }
        .who em { color: #aab3c5; font-style: normal; font-size: 12px; text-transform: uppercase; margin-left: 4px; }
        .who button { background: transparent; border: 1px solid #56607a; color: #fff; padding: 4px 10px; }
        main { max-width: 1180px; margin: 0 auto; padding: 20px 24px 48px; }
        h1 { font-size: 22px; margin: 4px 0 16px; }
        h2 { font-size: 15px; margin: 24px 0 8px; color: var(--muted); text-transform: uppercase; letter-spacing: .04em; }
        table { width: 100%; border-collapse: collapse; background: #fff; border: 1px solid var(--line); }
        th, td { text-align: left; padding: 7px 10px; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { background: #eef1f5; font-weight: 600; font-size: 12px; color: var(--muted); text-transform: uppercase; }
        tbody tr:hover { background: #f3f6fb; }
        td.empty { color: var(--muted); text-align: center; padding: 18px; }
        .num { font-variant-numeric: tabular-nums; white-space: nowrap; }
        .mono { font-family: "DejaVu Sans Mono", monospace; font-size: 12px; word-break: break-all; }
        a { color: var(--accent); }
        form.search { display: flex; gap: 8px; margin-bottom: 14px; }
        input { font: inherit; padding: 7px 9px; border: 1px solid #c3c9d4; border-radius: 4px; min-width: 0; }
        form.search input { width: 340px; }
        button { font: inherit; padding: 7px 14px; border: 0; border-radius: 4px; background: var(--accent); color: #fff; cursor: pointer; }
        button.danger { background: var(--bad); }
        .card { background: #fff; border: 1px solid var(--line); border-radius: 6px; padding: 14px 16px; }
        .card h2 { margin-top: 0; }
        .card label { display: flex; flex-direction: column; gap: 4px; margin-bottom: 10px; color: var(--muted); font-size: 12px; }
        .login { max-width: 340px; }
        .actions { display: grid; grid-template-columns: repeat(auto-fit, minmax(300px, 1fr)); gap: 14px; margin: 16px 0; }
        .facts { display: flex; flex-wrap: wrap; gap: 12px; margin-bottom: 8px; }
        dl.proof { grid-template-columns: 160px 1fr; }
        .facts div { background: #fff; border: 1px solid var(--line); border-radius: 6px; padding: 10px 14px; min-width: 180px; }
        .facts > div > span { display: block; font-size: 12px; color: var(--muted); text-transform: uppercase; }
        .facts strong { font-size: 16px; font-weight: 600; }
        .notice { padding: 10px 14px; border-radius: 4px; background: #e7f3ea; border: 1px solid #b9dcc3; }
        .notice.error { background: #fbeaea; border-color: #efc2bf; color: var(--bad); }
        .tag { display: inline-block; padding: 1px 8px; border-radius: 10px; background: #eceff3; color: var(--muted); font-size: 12px; }
        .tag.ok, .ok { color: var(--ok); } .tag.ok { background: #e3f2e8; }
        .tag.bad, .bad { color: var(--bad); } .tag.bad { background: #fbeaea; }
        .hint { color: var(--muted); }
        .tables { display: grid; grid-template-columns: repeat(auto-fit, minmax(340px, 1fr)); gap: 16px; }
        .countdown { font-size: 13px; color: var(--muted); margin-bottom: 8px; }
        .countdown .seconds { font-size: 34px; font-weight: 700; color: var(--ink); font-variant-numeric: tabular-nums; }
        dl { display: grid; grid-template-columns: 140px 1fr; gap: 6px 12px; margin: 0; }
        dt { color: var(--muted); } dd { margin: 0; }
        .ball { display: inline-flex; align-items: center; justify-content: center; width: 24px; height: 24px; border-radius: 50%; color: #fff; font-size: 11px; margin: 0 3px 3px 0; }
        .ball.red { background: #c0392b; } .ball.black { background: #222; } .ball.green { background: #1e8449; }
        """;

    /// <summary>Fetches the element's <c>data-live</c> address every second and puts the answer in its place; a signed-out session stops it.</summary>
    public const string LiveScript = """
        "use strict";
        document.querySelectorAll("[data-live]").forEach(function (box) {
          var url = box.getAttribute("data-live");
          var timer = setInterval(function () {
            fetch(url, { credentials: "same-origin", redirect: "manual" }).then(function (r) {
              if (r.status !== 200) { clearInterval(timer); return null; }
              return r.text();
            }).then(function (html) { if (html !== null) { box.innerHTML = html; } }).catch(function () { });
          }, 1000);
        });
        """;
}
