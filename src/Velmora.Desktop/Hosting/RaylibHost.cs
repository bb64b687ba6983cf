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
    private string? _screenshotPath;
    private ScreenshotResult? _screenshotResult;
    private int _lastSignature;
    private volatile bool _closeRequested;

    /// <summary>Draws frames as fast as they come instead of pacing them (benchmarks).</summary>
    public bool Unpaced { get; init; }

    /// <summary>Called after every frame on the main thread (benchmarks).</summary>
    public Action? AfterFrame { get; init; }

    /// <summary>The automation endpoint while the host runs, if its port is set.</summary>
    public AutomationEndpoint? Automation { get; private set; }

    /// <summary>The sprites, once the window is open.</summary>
    public SpriteLibrary? Sprites { get; private set; }

    /// <summary>Asks the host to quit at the next frame, from any thread (a termination signal).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window, loads fonts, art and sounds, calls <paramref name="boot"/> and runs frames until the application quits.</summary>
    public void Run(Action boot)
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.WindowFullscreen)
            flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, settings.WindowWidth), Math.Max(1, settings.WindowHeight), "Velmora");
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself, so that an idle frame sleeps instead of spinning.
        Raylib.SetTargetFPS(0);
        _clock.Start();
        try
        {
            RunWithResources(boot);
        }
        finally
        {
            // Every texture, font and sound is released above, while the window's context still exists.
            Raylib.CloseWindow();
        }
    }

    private void RunWithResources(Action boot)
    {
        using var fonts = FontSet.Load(FontSet.DefaultFolders());
        Debug.Log($"Font: {fonts.Description}");
        var paintStart = _clock.Elapsed;
        using var sprites = new SpriteLibrary(fonts);
        Sprites = sprites;
        Debug.Log($"Painted {sprites.Count} sprites on {sprites.Pages} atlas page(s) of {SpriteLibrary.PageWidth}×{string.Join("/", sprites.PageHeights)} ({sprites.GlyphPixels / 1000} k pixels of glyphs) in {(_clock.Elapsed - paintStart).TotalMilliseconds:F0} ms");
        using var sounds = SoundBank.Open();
        using var playback = new SoundPlayback(sounds);
        _target = LoadColorTarget(Screen.DesignWidth, Screen.DesignHeight);
        _renderer = new UiRenderer(sprites, fonts);
        try
        {
            if (settings.AutomationPort is { } port)
                Automation = OpenAutomation(port);
            boot();
            Loop(playback);
        }
        finally
        {
            Automation?.Dispose();
            Automation = null;
            Raylib.UnloadRenderTexture(_target);
            Sprites = null;
        }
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

            var changed = _renderer!.Signature != _lastSignature;
            _lastSignature = _renderer.Signature;
            var active = input || resized || automating || changed || EngineLoop.IsBusy || Input.HasPending;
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
        var remaining = frameStart + 1.0 / rate - _clock.Elapsed.TotalSeconds;
        if (remaining <= 0)
            return;
        var wait = TimeSpan.FromSeconds(remaining);
        if (Automation is { } automation)
            automation.Arrived.Wait(wait);
        else
            Thread.Sleep(wait);
    }

    private void Draw()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _renderer!.Draw(_clock.Elapsed.TotalSeconds);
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

    public float Scale => _box.Scale;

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
