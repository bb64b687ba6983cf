using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Velmora.Desktop.Automation;
using Velmora.Desktop.Hosting;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.SocketConnection;

namespace Velmora.Desktop.Tests.Hosting;

[Collection(DesktopCollection.Name)]
public sealed class IdleWaitTests : IDisposable
{
    /// <summary>Far longer than any idle frame: a wait that is not woken runs into it and fails the test.</summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    public IdleWaitTests()
    {
        ProcessState.Reset();
        // A wake left over from earlier work would end the first wait by itself.
        FrameWake.Wait(TimeSpan.Zero);
    }

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void A_message_from_the_game_server_ends_the_idle_wait_at_once()
    {
        // Protects an idle window's response to the server: the listener's hand-over wakes the host instead of its idle rate.
        var woken = WaitWhile(() => Globe.jsonMessage.Enqueue("{\"msg\":\"user_session_key\"}"), Startup.MessageWaiting);
        Assert.True(woken.Woken, "the wait ran to its end");
        Assert.True(woken.Elapsed < Long / 2, $"woken only after {woken.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public void An_automation_request_ends_the_idle_wait_at_once()
    {
        // Protects scripted play of an idle window: a request line on the socket wakes the host.
        using var endpoint = new AutomationEndpoint(0, new NoSurface());
        using var client = new TcpClient("127.0.0.1", endpoint.Port) { NoDelay = true };
        var writer = new StreamWriter(client.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        var woken = WaitWhile(() => writer.WriteLine("{\"cmd\":\"scenes\"}"), () => false);
        Assert.True(woken.Woken, "the wait ran to its end");
        Assert.True(woken.Elapsed < Long / 2, $"woken only after {woken.Elapsed.TotalSeconds:F1} s");
        Assert.True(endpoint.IsWorking);
    }

    [Fact]
    public void With_nothing_arriving_the_wait_sleeps_to_its_end()
    {
        // Protects the idle cost itself: no work, no early wake-ups.
        var clock = Stopwatch.StartNew();
        Assert.False(IdleWait.Until(TimeSpan.FromMilliseconds(150), Startup.MessageWaiting));
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(140));
    }

    /// <summary>Waits idle while another thread does <paramref name="arrive"/> a moment after the wait began.</summary>
    private static (bool Woken, TimeSpan Elapsed) WaitWhile(Action arrive, Func<bool> waiting)
    {
        var other = new Thread(() =>
        {
            Thread.Sleep(100);
            arrive();
        });
        var clock = Stopwatch.StartNew();
        other.Start();
        var woken = IdleWait.Until(Long, waiting);
        var elapsed = clock.Elapsed;
        other.Join(TimeSpan.FromSeconds(5));
        return (woken, elapsed);
    }

    private sealed class NoSurface : IAutomationSurface
    {
        public Vector2 DesignToWindow(Vector2 design) => design;

        public bool RequestScreenshot(string path) => false;

        public ScreenshotResult? TakeScreenshotResult() => null;
    }
}
