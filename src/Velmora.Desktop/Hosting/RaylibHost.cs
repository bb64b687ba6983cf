using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Automation;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Settings;
using Velmora.Engine;
using Debug = Velmora.Engine.Debug;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The window host: a resizable Raylib window titled "Velmora" that runs the engine's frame on the
/// real clock. Each frame draws the 1920×1080 design into a render texture and letterboxes it into
/// the window; the mouse is mapped back through the same fit. Frames come at 60 per second while
/// anything changes and at 15 once nothing has for a second. Escape is only the game's back key;
/// closing the window quits through <see cref="Application.Quit"/>.
/// </summary>
public sealed class RaylibHost(DesktopSettings settings) : IAutomationSurface
{
    private readonly Stopwatch _clock = new();
    private readonly FramePacer _pacer = new();
    private readonly RaylibInput _input = new();
    private Letterbox _box = Letterbox.For(settings.WindowWidth, settings.WindowHeight);
    private RenderTexture2D _target;
    private UiRenderer? _renderer;
    private Task<(FontSet Fonts, PreparedAtlas Atlas)>? _art;
    private readonly Bundles.BundleArt _bundleArt = new();
    private string? _screenshotPath;
    private ScreenshotResult? _screenshotResult;
    private int _lastSignature;
    private volatile bool _closeRequested;

    /// <summary>Draws frames as fast as they come instead of pacing them (benchmarks).</summary>
    public bool Unpaced { get; init; }

    /// <summary>True when work for the next frame has arrived from another thread (a network message); an idle wait ends early for it.</summary>
    public Func<bool> Waiting { get; init; } = Startup.MessageWaiting;

    /// <summary>Called after every frame on the main thread (benchmarks).</summary>
    public Action? AfterFrame { get; init; }

    /// <summary>The automation endpoint while the host runs, if its port is set.</summary>
    public AutomationEndpoint? Automation { get; private set; }

    /// <summary>The sprites, once they are painted and uploaded.</summary>
    public SpriteLibrary? Sprites { get; private set; }

    /// <summary>Asks the host to quit at the next frame, from any thread (a termination signal).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Opens the window, loads fonts, art and sounds, calls <paramref name="boot"/> and runs frames
    /// until the application quits. The fonts are read and the pictures painted on other threads
    /// while the window opens and the game boots (only the upload needs this thread); frames before
    /// the pictures are ready run the game and draw nothing. Throws <see cref="NoDisplayException"/>
    /// when no window can be opened.
    /// </summary>
    public void Run(Action boot)
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        NativeLog.Install();
        _clock.Start();
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var art = Task.Run(async () =>
        {
            // Raylib's own font lives in the window's context, so without a TrueType font the pictures wait for it.
            var fonts = FontSet.LoadData(FontSet.DefaultFolders());
            if (fonts is null)
            {
                await windowOpen.Task.ConfigureAwait(false);
                fonts = FontSet.BuiltIn();
            }
            return (fonts, SpriteLibrary.Prepare(fonts));
        });
        var sounds = Task.Run(SoundBank.Open);
        try
        {
            var flags = ConfigFlags.ResizableWindow;
            if (settings.WindowFullscreen)
                flags |= ConfigFlags.FullscreenMode;
            Raylib.SetConfigFlags(flags);
            // Without a display the window library only warns and every later call would crash, so
            // its warnings give way to one line of ours.
            var opened = NativeLog.Capture(
                () =>
                {
                    Raylib.InitWindow(Math.Max(1, settings.WindowWidth), Math.Max(1, settings.WindowHeight), "Velmora");
                    return Raylib.IsWindowReady();
                },
                ready => ready);
            if (!opened)
            {
                windowOpen.TrySetCanceled();
                throw new NoDisplayException();
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            // The host paces frames itself, so that an idle frame sleeps instead of spinning.
            Raylib.SetTargetFPS(0);
            windowOpen.SetResult();
            try
            {
                RunWithResources(boot, art, sounds);
            }
            finally
            {
                // Every texture, font and sound is released above, while the window's context still exists.
                Raylib.CloseWindow();
            }
        }
        finally
        {
            windowOpen.TrySetResult();
        }
    }

    private void RunWithResources(Action boot, Task<(FontSet Fonts, PreparedAtlas Atlas)> art, Task<SoundBank> sounds)
    {
        _art = art;
        try
        {
            _target = LoadColorTarget(Screen.DesignWidth, Screen.DesignHeight);
            // The clips' lengths are the engine's before any scene can play one.
            using var bank = sounds.GetAwaiter().GetResult();
            using var playback = new SoundPlayback(bank);
            _bundleArt.Attach(bank);
            if (settings.AutomationPort is { } port)
                Automation = OpenAutomation(port);
            boot();
            Loop(playback);
        }
        finally
        {
            Automation?.Dispose();
            _bundleArt.Dispose();
            Automation = null;
            Raylib.UnloadRenderTexture(_target);
            Sprites?.Dispose();
            Sprites = null;
            _renderer = null;
            // Waited for, so nothing is left painting or holding memory as the window closes.
            ((IAsyncResult)art).AsyncWaitHandle.WaitOne();
            if (art.IsCompletedSuccessfully)
            {
                art.Result.Atlas.Dispose();
                art.Result.Fonts.Dispose();
            }
        }
    }

    /// <summary>Once the pictures are painted: the atlas goes up to the GPU and drawing starts.</summary>
    private void AttachArt()
    {
        if (_renderer is not null || _art is not { IsCompleted: true } art)
            return;
        var (fonts, atlas) = art.GetAwaiter().GetResult();
        Debug.Log($"Font: {fonts.Description}");
        Debug.Log("Slowest pictures: " + atlas.Slowest);
        var uploadStart = _clock.Elapsed;
        var sprites = new SpriteLibrary(atlas, fonts);
        Sprites = sprites;
        _bundleArt.Attach(sprites);
        _renderer = new UiRenderer(sprites, fonts) { TextScale = settings.TextScale };
        Debug.Log($"Painted {sprites.Count} sprites on {sprites.Pages} atlas page(s) of {SpriteLibrary.PageWidth}×{string.Join("/", sprites.PageHeights)} ({sprites.GlyphPixels / 1000} k pixels of glyphs) in {atlas.PaintMs:F0} ms, laid out in {atlas.LayMs:F0} ms, uploaded in {(_clock.Elapsed - uploadStart).TotalMilliseconds:F0} ms");
    }

    /// <summary>A render texture with a colour buffer only: the UI is drawn in order, so it needs no depth buffer.</summary>
    private static unsafe RenderTexture2D LoadColorTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            var fallback = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
            return fallback;
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private AutomationEndpoint? OpenAutomation(int port)
    {
        try
        {
            return new AutomationEndpoint(port, this);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Debug.LogError($"Automation endpoint cannot listen on 127.0.0.1:{port} ({ex.SocketErrorCode}); it stays off.");
            return null;
        }
    }

    private void Loop(SoundPlayback playback)
    {
        var last = _clock.Elapsed.TotalSeconds;
        while (!Application.IsQuitRequested)
        {
            var frameStart = _clock.Elapsed.TotalSeconds;
            AttachArt();
            if (Raylib.WindowShouldClose() || _closeRequested)
            {
                Application.Quit();
                break;
            }
            var resized = Raylib.IsWindowResized();
            _box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // The fixed point between frames: automation requests, then the window's input.
            var automating = Automation?.IsWorking ?? false;
            Automation?.Pump();
            var input = _input.Poll(_box);

            var now = _clock.Elapsed.TotalSeconds;
            var dt = Math.Clamp(now - last, 0, 0.5);
            last = now;
            EngineLoop.RunFrame(dt, Draw);
            playback.Tick();
            AfterFrame?.Invoke();

            var signature = _renderer?.Signature ?? 0;
            var changed = signature != _lastSignature;
            _lastSignature = signature;
            var loading = _renderer is null;
            var active = loading || input || resized || automating || changed || EngineLoop.IsBusy || Input.HasPending || Waiting();
            var rate = _pacer.Next(_clock.Elapsed.TotalSeconds, active);
            if (!Unpaced)
                WaitForNextFrame(frameStart, rate);
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The main loop quits at its next frame, shutting down the window and server cleanly.
        context.Cancel = true;
        RequestClose();
        Automation?.Arrived.Set();
    }

    private void WaitForNextFrame(double frameStart, int rate)
    {
        var deadline = frameStart + 1.0 / rate;
        // Waited in short slices, so that a message or a request arriving during an idle frame is
        // handled at once instead of up to a fifteenth of a second later.
        while (true)
        {
            var remaining = deadline - _clock.Elapsed.TotalSeconds;
            if (remaining <= 0 || Waiting())
                return;
            var slice = TimeSpan.FromSeconds(Math.Min(remaining, 0.008));
            if (Automation is { } automation)
            {
                if (automation.Arrived.Wait(slice))
                    return;
            }
            else
            {
                Thread.Sleep(slice);
            }
        }
    }

    private void Draw()
    {
        if (_renderer is null)
        {
            // Still painting: an empty window, and a screenshot waits for the first real frame.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Raylib.EndDrawing();
            return;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _renderer.Draw(_clock.Elapsed.TotalSeconds);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (!Raylib.IsWindowMinimized())
        {
            var source = new Rectangle(0, 0, Screen.DesignWidth, -Screen.DesignHeight);
            var dest = new Rectangle(_box.Offset.X, _box.Offset.Y, Screen.DesignWidth * _box.Scale, Screen.DesignHeight * _box.Scale);
            Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        }
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            _screenshotResult = SaveScreen(path);
        }
        Raylib.EndDrawing();
    }

    private static ScreenshotResult SaveScreen(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Drawing is batched: flush it so the read sees this frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            var result = ok ? new ScreenshotResult(image.Width, image.Height, null) : new ScreenshotResult(0, 0, $"Could not write '{path}'.");
            Raylib.UnloadImage(image);
            return result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ScreenshotResult(0, 0, ex.Message);
        }
    }

    public Vector2 DesignToWindow(Vector2 design) => _box.ToWindow(design);

    public bool RequestScreenshot(string path)
    {
        _screenshotResult = null;
        _screenshotPath = path;
        return true;
    }

    public ScreenshotResult? TakeScreenshotResult()
    {
        var r = _screenshotResult;
        _screenshotResult = null;
        return r;
    }
}
