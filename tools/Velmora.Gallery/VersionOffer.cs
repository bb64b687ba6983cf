using System.Net;
using System.Text;

namespace Velmora.Gallery;

/// <summary>
/// A content host on loopback whose version file publishes a version newer than any build, so the
/// program started against it shows its update offer.
/// </summary>
internal sealed class VersionOffer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;

    public VersionOffer()
    {
        var port = Desktop.Automation.AutomationDriver.FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "gallery content host" };
        _thread.Start();
    }

    public string BaseUrl { get; }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var path = context.Request.Url?.AbsolutePath ?? "/";
            var body = path.EndsWith("VersionUpdate.json", StringComparison.Ordinal)
                ? $"{{\"latest_version\":\"99.0.0\",\"apk_url\":\"{BaseUrl}Production/GameUpdate/Velmora.apk\"}}"
                : null;
            context.Response.StatusCode = body is null ? 404 : 200;
            if (body is not null)
            {
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentType = "application/json";
                context.Response.OutputStream.Write(bytes);
            }
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
