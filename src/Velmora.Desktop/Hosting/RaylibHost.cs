using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Automation;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Settings;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Games.Roulette.Shared;
using Debug = Velmora.Engine.Debug;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The window host: a resizable Raylib window titled "Velmora" that runs the engine's frame on the
/// real clock. The 1920×1080 design, scaled to the window, is kept in a render texture, and each frame draws into it only
/// what changed (nothing at all on a still screen); the texture is letterboxed into the window only
/// when it changed, the window did, or a screenshot is due, so an idle screen costs the renderer
/// nothing. The mouse is mapped back through the same fit. Frames come at 60 per second while
/// anything changes fast, at 30 while only slow motion does, at 15 once nothing has for a second,
/// and at 5 while the window is minimised (drawing nothing); an idle wait ends at once for a
/// message from a server or an automation request (<see cref="FrameWake"/>). Escape is only the
/// game's back key; closing the window quits through <see cref="Application.Quit"/>.
/// </summary>
public sealed class RaylibHost(DesktopSettings settings) : IAutomationSurface
{
    /// <summary>Seconds after which a still frame is shown again.</summary>
    private const double RepresentSeconds = 2.0;

    /// <summary>Seconds after a change of the loaded scenes at which the C library's free pages go back to the system.</summary>
    private const double TrimAfterSeconds = 3.0;

    /// <summary>Seconds a window keeps a new size before its pictures are painted again for it (a drag resizes it many times).</summary>
    private const double RepaintAfterSeconds = 0.5;

    /// <summary>The data folder's folder for what is made at start and kept for the next one.</summary>
    public const string CacheFolder = "cache";

    private readonly Stopwatch _clock = new();
    private readonly FramePacer _pacer = new();
    private readonly RaylibInput _input = new();
    private Letterbox _box = Letterbox.For(settings.WindowWidth, settings.WindowHeight);
    private RenderTexture2D _target;
    private float _paintedScale = 1f;
    private FontSet? _fonts;
    private Task<(FontSet Fonts, PreparedAtlas Atlas)>? _repaint;
    private float _repaintScale;
    private double _repaintAfter;
    private UiRenderer? _renderer;
    private Task<(FontSet Fonts, PreparedAtlas Atlas)>? _art;
    private readonly Bundles.BundleArt _bundleArt = new();
    private string? _screenshotPath;
    private ScreenshotResult? _screenshotResult;
    private bool _presentWanted = true;
    private bool _fullPresentWanted = true;
    private bool _keepsBackBuffer;
    private double _lastFullPresent;
    private bool _wasFocused;
    private bool _wasMinimized;
    private int _scenesSeen;
    private int _scenesShown;
    private double _trimAt = double.PositiveInfinity;
    private volatile bool _closeRequested;

    /// <summary>Draws frames as fast as they come instead of pacing them (benchmarks).</summary>
    public bool Unpaced { get; init; }

    /// <summary>True when work for the next frame has arrived from another thread (a network message); an idle wait ends early for it.</summary>
    public Func<bool> Waiting { get; init; } = Startup.MessageWaiting;

    /// <summary>
    /// Whether the game may boot yet; until then frames run without scenes, so the pictures go up and
    /// the window is drawn while what the boot needs (the embedded server) is still starting.
    /// </summary>
    public Func<bool> BootWhen { get; init; } = () => true;

    /// <summary>Called on the main thread once the window is up, before the game boots.</summary>
    public Action? WindowUp { get; init; }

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
        SoftwareRasteriser.Limit();
        _clock.Start();
        // A fullscreen window's size is the monitor's, known once it is open: painted for the design's size.
        _paintedScale = settings.WindowFullscreen ? 1f : PaintScale(settings.WindowWidth, settings.WindowHeight);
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
            // A start after the first reads the pictures its predecessor painted (for a window of the same scale).
            var cache = Path.Combine(Application.persistentDataPath, CacheFolder);
            var scale = _paintedScale;
            var key = AtlasCache.Key(fonts, "scale " + scale.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            return (fonts, AtlasCache.LoadOrPaint(cache, key, fonts, () => SpriteLibrary.Prepare(fonts, scale)));
        });
        var sounds = Task.Run(SoundBank.Open);
        try
        {
            // Fullscreen is a borderless window over the whole monitor rather than a change of video
            // mode: a mode the screen cannot take would leave the game in a corner of it. The frame is
            // letterboxed into whatever size the monitor has.
            // Raylib waits for the next window event while minimised unless told to run on: the game
            // link, the table's timers and sounds must go on behind a minimised window.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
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
            if (settings.WindowFullscreen)
                FillMonitor();
            Raylib.SetExitKey(KeyboardKey.Null);
            DisplayLost.Install();
            _keepsBackBuffer = SoftwareBackBuffer.Kept();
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

    /// <summary>The scale pictures are painted at for a window of that size: its own, up to the design's.</summary>
    private static float PaintScale(int width, int height) => MathF.Min(1f, Letterbox.For(width, height).Scale);

    private static void FillMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleBorderlessWindowed();
        // Some window systems keep the old size after the toggle; the monitor's size is asked for outright.
        if (width > 0 && height > 0 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height))
        {
            Raylib.SetWindowPosition(0, 0);
            Raylib.SetWindowSize(width, height);
        }
        Debug.LogNotice($"Fullscreen: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a monitor of {width}x{height}");
    }

    private void RunWithResources(Action boot, Task<(FontSet Fonts, PreparedAtlas Atlas)> art, Task<SoundBank> sounds)
    {
        _art = art;
        try
        {
            // The clips' lengths are the engine's before any scene can play one.
            using var bank = sounds.GetAwaiter().GetResult();
            using var playback = new SoundPlayback(bank);
            _bundleArt.Attach(bank);
            if (settings.AutomationPort is { } port)
                Automation = OpenAutomation(port);
            WindowUp?.Invoke();
            Loop(playback, boot);
        }
        finally
        {
            Automation?.Dispose();
            _bundleArt.Dispose();
            Automation = null;
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            _renderer?.Dispose();
            Sprites?.Dispose();
            Sprites = null;
            _renderer = null;
            // Waited for, so nothing is left painting or holding memory as the window closes.
            ((IAsyncResult)art).AsyncWaitHandle.WaitOne();
            if (art.IsCompletedSuccessfully)
            {
                art.Result.Atlas.Dispose();
                if (_fonts is null)
                    art.Result.Fonts.Dispose();
            }
            _fonts?.Dispose();
            _fonts = null;
            if (_repaint is { } repaint)
            {
                ((IAsyncResult)repaint).AsyncWaitHandle.WaitOne();
                if (repaint.IsCompletedSuccessfully)
                {
                    repaint.Result.Atlas.Dispose();
                    repaint.Result.Fonts.Dispose();
                }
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
        if (!atlas.Cached)
            Debug.Log("Slowest pictures: " + atlas.Slowest);
        var uploadStart = _clock.Elapsed;
        var sprites = new SpriteLibrary(atlas, fonts);
        Sprites = sprites;
        _fonts = fonts;
        // The bundle build's pictures are painted by the same code from the same fonts, at their painted
        // size: a picture of the atlas is its own whatever scale the atlas was painted for.
        _bundleArt.Attach(sprites, AtlasCache.Key(fonts), Path.Combine(Application.persistentDataPath, CacheFolder));
        _renderer = new UiRenderer(sprites, fonts) { TextScale = settings.TextScale };
        var pages = $"{sprites.Count} sprites on {sprites.Pages} atlas page(s) of {SpriteLibrary.PageWidth}×{string.Join("/", sprites.PageHeights)} ({sprites.GlyphPixels / 1000} k pixels of glyphs)";
        var uploaded = (_clock.Elapsed - uploadStart).TotalMilliseconds;
        Debug.Log(atlas.Cached
            ? $"Read {pages} from the cache, uploaded in {uploaded:F0} ms"
            : $"Painted {pages} in {atlas.PaintMs:F0} ms, laid out in {atlas.LayMs:F0} ms, uploaded in {uploaded:F0} ms");
    }

    /// <summary>
    /// The pictures are painted for the window's size (see <see cref="SpriteLibrary.Prepare"/>): once a
    /// window has kept a new size for a moment, they are painted again for it on other threads, and the
    /// old ones are drawn, stretched, until the new ones go up.
    /// </summary>
    private void RepaintForWindow(bool resized, double now)
    {
        if (_renderer is null || _fonts is not { CanPaint: true })
            return;
        if (resized)
            _repaintAfter = now + RepaintAfterSeconds;
        if (_repaint is { IsCompleted: true } done)
        {
            _repaint = null;
            if (done.IsCompletedSuccessfully)
                SwapArt(done.Result.Fonts, done.Result.Atlas);
            else
                Debug.LogWarning($"Painting the pictures again failed ({done.Exception?.GetBaseException().Message}); the old ones stay.");
            // Tried once for this size either way.
            _paintedScale = _repaintScale;
        }
        if (_repaint is not null || now < _repaintAfter)
            return;
        var wanted = PaintScale(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (MathF.Abs(wanted - _paintedScale) <= 0.05f * _paintedScale)
            return;
        _repaintScale = wanted;
        _repaint = Task.Run(() =>
        {
            var fonts = FontSet.LoadData(FontSet.DefaultFolders()) ?? throw new IOException("the font can no longer be read");
            try
            {
                return (fonts, SpriteLibrary.Prepare(fonts, wanted));
            }
            catch
            {
                fonts.Dispose();
                throw;
            }
        });
    }

    private void SwapArt(FontSet fonts, PreparedAtlas atlas)
    {
        var (oldSprites, oldFonts, oldRenderer) = (Sprites, _fonts, _renderer);
        var sprites = new SpriteLibrary(atlas, fonts);
        atlas.Dispose();
        Sprites = sprites;
        _fonts = fonts;
        _bundleArt.Attach(sprites);
        _renderer = new UiRenderer(sprites, fonts) { TextScale = settings.TextScale };
        if (_target.Id != 0)
            _renderer.SetTarget(_target.Texture.Width, _target.Texture.Height, _target.Texture.Width / (float)Screen.DesignWidth);
        oldRenderer?.Dispose();
        oldSprites?.Dispose();
        oldFonts?.Dispose();
        NativeHeap.Trim();
        _presentWanted = _fullPresentWanted = true;
        Debug.Log(FormattableString.Invariant($"Pictures painted again for a window of {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (scale {_repaintScale:F2}) in {atlas.PaintMs + atlas.LayMs:F0} ms"));
    }

    /// <summary>A render texture with a colour buffer only: the UI is drawn in order, so it needs no depth buffer.</summary>
    private static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = FramebufferCopy.ColorTarget(width, height) ?? Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private AutomationEndpoint? OpenAutomation(int port)
    {
        try
        {
            var endpoint = new AutomationEndpoint(port, this);
            if (settings.AutomationPortFile is { } file)
                endpoint.WritePortFile(file);
            return endpoint;
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Debug.LogError($"Automation endpoint cannot listen on 127.0.0.1:{port} ({ex.SocketErrorCode}); it stays off.");
            return null;
        }
    }

    /// <summary>How long the first frame with pictures waits for the boot to become possible.</summary>
    private static readonly TimeSpan BootGrace = TimeSpan.FromMilliseconds(50);

    /// <summary>The most frames the boot's scenes get to load before the first of them is drawn.</summary>
    private const int BootSettleFrames = 4;

    /// <summary>
    /// Scenes load at the end of a frame, after it is drawn, and a scene's components ask for the next
    /// scene as they start: drawn frame by frame, the boot would show an empty window, then the boot
    /// scene alone, each frame a whole window's paint. Its loads run in frames of no time and no drawing
    /// while they go on (at most a few: a scene that waits for a download is drawn meanwhile), so the
    /// first frame drawn shows the screen they end on.
    /// </summary>
    private static void SettleBoot()
    {
        var loaded = true;
        for (var i = 0; i < BootSettleFrames && (loaded || SceneManager.hasPendingChanges); i++)
        {
            var before = SceneManager.sceneCount;
            EngineLoop.RunFrame(0);
            loaded = SceneManager.sceneCount != before;
        }
    }

    private void Loop(SoundPlayback playback, Action boot)
    {
        var last = _clock.Elapsed.TotalSeconds;
        var booted = false;
        while (!Application.IsQuitRequested)
        {
            var frameStart = _clock.Elapsed.TotalSeconds;
            var hadArt = _renderer is not null;
            AttachArt();
            // The first frame with pictures paints and presents the whole window: when the server is
            // moments behind them, that frame is the login screen's rather than an empty one.
            if (!booted && !hadArt && _renderer is not null && !BootWhen())
                FrameWake.Wait(BootGrace);
            if (!booted && BootWhen())
            {
                booted = true;
                boot();
                SettleBoot();
            }
            // The window's close button asks first while a bet is in play; a signal quits at once.
            var closing = Raylib.WindowShouldClose();
            if (closing && !_closeRequested && TableExits.AskBeforeClosing())
                closing = false;
            if (closing || _closeRequested)
            {
                Application.Quit();
                break;
            }
            var resized = Raylib.IsWindowResized();
            _box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RepaintForWindow(resized, frameStart);
            // The window's pixels may have been lost or moved: show the kept frame again.
            var focused = Raylib.IsWindowFocused();
            var minimized = Raylib.IsWindowMinimized();
            if (resized || focused != _wasFocused || minimized != _wasMinimized)
                _presentWanted = _fullPresentWanted = true;
            _wasFocused = focused;
            _wasMinimized = minimized;

            // The fixed point between frames: automation requests, then the window's input.
            var automating = Automation?.IsWorking ?? false;
            Automation?.Pump();
            var input = _input.Poll(_box);

            var now = _clock.Elapsed.TotalSeconds;
            var dt = Math.Clamp(now - last, 0, 0.5);
            last = now;
            EngineLoop.RunFrame(dt, Draw);
            playback.Tick();
            TrimAfterSceneChange();
            AfterFrame?.Invoke();

            var changed = !minimized && (_renderer?.Changed ?? false);
            var loading = _renderer is null || !booted;
            // A change that only slow motion made (the wheel drifting between spins) is shown at the calm rate.
            var calm = changed && EngineLoop.MovesSlowly;
            var active = loading || input || resized || automating || (changed && !calm) || EngineLoop.IsBusy || Input.HasPending || Waiting();
            var rate = _pacer.Next(_clock.Elapsed.TotalSeconds, active, calm, hidden: minimized);
            if (!Unpaced)
                WaitForNextFrame(frameStart, rate);
        }
    }

    /// <summary>
    /// A new screen leaves tens of megabytes free in the C library's heap (the driver's work for its
    /// first frames, the scene's building); they go back to the system once it has settled.
    /// </summary>
    private void TrimAfterSceneChange()
    {
        var scenes = new HashCode();
        for (var i = 0; i < SceneManager.sceneCount; i++)
            scenes.Add(SceneManager.GetSceneAt(i).name);
        var seen = scenes.ToHashCode();
        var now = _clock.Elapsed.TotalSeconds;
        if (seen != _scenesSeen)
        {
            _scenesSeen = seen;
            _trimAt = now + TrimAfterSeconds;
        }
        else if (now >= _trimAt)
        {
            _trimAt = double.PositiveInfinity;
            NativeHeap.Trim();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The main loop quits at its next frame, shutting down the window and server cleanly.
        context.Cancel = true;
        RequestClose();
        FrameWake.Set();
    }

    private void WaitForNextFrame(double frameStart, int rate) =>
        IdleWait.Until(TimeSpan.FromSeconds(frameStart + 1.0 / rate) - _clock.Elapsed, Waiting);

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
        if (_wasMinimized && _screenshotPath is null)
        {
            // Nothing of a minimised window is seen: the frame is neither collected nor drawn (the
            // next one shown finds everything that changed meanwhile), only the input is read.
            Raylib.PollInputEvents();
            return;
        }
        FitTarget(_renderer);
        _renderer.Collect(_clock.Elapsed.TotalSeconds);
        if (_renderer.Changed)
        {
            Raylib.BeginTextureMode(_target);
            _renderer.Paint();
            Raylib.EndTextureMode();
            _presentWanted = true;
        }
        var now = _clock.Elapsed.TotalSeconds;
        // Shown again now and then as well: a window uncovered on a desktop without a compositor
        // has lost its pixels, and Raylib does not say so.
        if (_screenshotPath is not null || now - _lastFullPresent >= RepresentSeconds)
            _presentWanted = _fullPresentWanted = true;
        if (!_presentWanted)
        {
            // Nothing new to show: the window keeps its frame, and only the input is read.
            Raylib.PollInputEvents();
            return;
        }
        // Where the window's back buffer keeps its pixels between frames, only what changed is copied.
        var whole = _fullPresentWanted || !_keepsBackBuffer;
        _presentWanted = _fullPresentWanted = false;
        if (whole)
            _lastFullPresent = now;
        Raylib.BeginDrawing();
        if (whole)
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (!Raylib.IsWindowMinimized())
            CopyTargetToWindow(whole ? null : _renderer.Regions);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            _screenshotResult = SaveScreen(path);
        }
        Raylib.EndDrawing();
        LogFirstShown();
    }

    /// <summary>Logs when a new set of scenes is first on screen, timed from the process's start (start-up figures).</summary>
    private void LogFirstShown()
    {
        var scenes = new HashCode();
        for (var i = 0; i < SceneManager.sceneCount; i++)
            scenes.Add(SceneManager.GetSceneAt(i).name);
        var shown = scenes.ToHashCode();
        if (shown == _scenesShown)
            return;
        _scenesShown = shown;
        var names = string.Join(", ", Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name));
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Debug.Log(FormattableString.Invariant($"Shown: {names}, {since.TotalSeconds:F2} s after the process started"));
    }

    /// <summary>
    /// The kept frame has the window's pixel size, so it reaches the window as a plain copy between
    /// framebuffers: no texture sampling and no blending, which the software renderer would otherwise
    /// do for every pixel of the window in every presented frame. Given <paramref name="regions"/>,
    /// only they are copied, over what the back buffer kept of the last frame.
    /// </summary>
    private void CopyTargetToWindow(IReadOnlyList<PixelRect>? regions)
    {
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        var x = (int)MathF.Round(_box.Offset.X);
        // Framebuffer rows count from the bottom.
        var y = Raylib.GetRenderHeight() - (int)MathF.Round(_box.Offset.Y) - h;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(FramebufferCopy.ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(FramebufferCopy.DrawFramebuffer, 0);
        if (regions is null)
        {
            FramebufferCopy.Copy(0, 0, w, h, x, y);
        }
        else
        {
            foreach (var r in regions)
                FramebufferCopy.Copy(r.X, h - r.Y - r.Height, r.Width, r.Height, r.X + x, h - r.Y - r.Height + y);
        }
        Rlgl.BindFramebuffer(FramebufferCopy.ReadFramebuffer, 0);
    }

    /// <summary>
    /// The kept frame is drawn at the window's own size (the letterboxed picture), so no pixel is
    /// drawn that the window does not show; a new size makes a new target, drawn whole.
    /// </summary>
    private void FitTarget(UiRenderer renderer)
    {
        var w = Math.Max(1, (int)MathF.Round(Screen.DesignWidth * _box.Scale));
        var h = Math.Max(1, (int)MathF.Round(Screen.DesignHeight * _box.Scale));
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h)
            return;
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = LoadColorTarget(w, h);
        renderer.SetTarget(w, h, w / (float)Screen.DesignWidth);
        _presentWanted = _fullPresentWanted = true;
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
