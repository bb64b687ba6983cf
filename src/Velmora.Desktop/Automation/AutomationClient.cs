using System.Net.Sockets;
using System.Text;

namespace Velmora.Desktop.Automation;

/// <summary>One connection to the endpoint: its reader thread queues requests; replies are written from the main thread.</summary>
internal sealed class AutomationClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public AutomationClient(TcpClient tcp)
    {
        _tcp = tcp;
        _tcp.NoDelay = true;
        var stream = tcp.GetStream();
        Reader = new StreamReader(stream, new UTF8Encoding(false));
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" };
    }

    public StreamReader Reader { get; }

    public Thread? Thread { get; set; }

    /// <summary>Writes one reply line; a client that went away is ignored.</summary>
    public void Send(string line)
    {
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _tcp.Dispose();
        }
    }
}
