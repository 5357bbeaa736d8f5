/*
 * Opens the window, then builds the scene renderer, the UI painter and the audio device on top of
 * it, and passes them to a private loop object that runs the frames. A screenshot is a request
 * held in the loop's state: a path is set, the next draw hands the renderer a callback, and that
 * callback clears the request and writes the file. Setup failures and a failed requested
 * screenshot become exit codes, with the reason written to the error writer.
 */
using System.Diagnostics;
using System.Globalization;
using BrickHaul.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace BrickHaul.Desktop;

/// <summary>Runs the engine in a native window: each frame reads the devices, updates the engine, draws the picture and ends the frame.</summary>
public static class DesktopHost
{
    /// <summary>Runs until the window closes (or for <paramref name="frames"/> frames); returns the exit code.</summary>
    public static int Run(Engine engine, int? frames, string? screenshotPath, TextWriter error) =>
        Run(engine, new DesktopOptions { Frames = frames, ScreenshotPath = screenshotPath }, error);

    /// <summary>
    /// Runs the loop; 0 when the window closed or the frames ran out, 2 when no window can open,
    /// 3 when the GPU cannot draw the game, 1 when the screenshot could not be written.
    /// </summary>
    public static int Run(Engine engine, DesktopOptions options, TextWriter error)
    {
        using DesktopWindow? window = DesktopWindow.TryOpen(options.Width, options.Height, options.VSync, out string? openError);
        if (window == null)
        {
            error.WriteLine(openError);
            return 2;
        }

        engine.Log.Info(window.AntiAliasingNote);
        if (options.FitOnScreen) window.FitOnScreen();
        // Read after the window has been shrunk to fit, since the size is chosen from the window's
        // width and height; an explicit option wins over it. With shadows off the renderer is
        // given 0 instead.
        int shadowMapSize = options.ShadowMapSize ?? SceneRenderer.ShadowMapSizeFor(window.Width, window.Height);
        using SceneRenderer? renderer = SceneRenderer.Create(engine.Log, options.Shadows ? shadowMapSize : 0, options.DrawMode, out string? renderError);
        if (renderer == null)
        {
            error.WriteLine(renderError);
            return 3;
        }

        using UiPainter ui = UiPainter.Load(engine);
        // The audio device lives as long as the window; without one the game plays on silently.
        engine.Audio.UseDevice(RaylibAudioDevice.Open(engine.Log));
        var loop = new Loop(engine, window, renderer, ui, options, error);
        try
        {
            return loop.Run();
        }
        finally
        {
            // Runs before the using declarations unwind, so audio closes first, then the painter,
            // the renderer and last the window whose GL context they draw with.
            engine.Audio.CloseDevice();
        }
    }

    private sealed class Loop
    {
        private readonly Engine _engine;
        private readonly DesktopWindow _window;
        private readonly SceneRenderer _renderer;
        private readonly UiPainter _ui;
        private readonly DesktopOptions _options;
        private readonly TextWriter _error;
        /// <summary>
        /// Held in a field so that passing the callback to the renderer creates no new delegate for
        /// the frame.
        /// </summary>
        private readonly Action _capture;
        private readonly StatsOverlay? _overlay;
        private long _drawCalls;
        private int _maxDrawCalls;
        private long _countedFrames;
        /// <summary>
        /// Non-null means the next draw must be captured; Capture sets it back to null.
        /// </summary>
        private string? _pendingShot;
        /// <summary>
        /// Tells a player's F12 shot from the one the options ask for, because only a failure of
        /// the latter changes the exit code.
        /// </summary>
        private bool _pendingIsF12;
        private bool _shotFailed;

        public Loop(Engine engine, DesktopWindow window, SceneRenderer renderer, UiPainter ui, DesktopOptions options, TextWriter error)
        {
            _ui = ui;
            _engine = engine;
            _window = window;
            _renderer = renderer;
            _options = options;
            _error = error;
            _capture = Capture;
            // Exists exactly when Stats is set; CountFrame relies on that when it uses the overlay
            // without a null check.
            if (options.Stats != null) _overlay = new StatsOverlay();
        }

        public int Run()
        {
            // Zero frames still draws one picture, of the engine as it stands: no input is read
            // and no update runs, so the screen size has to be set here.
            if (_options.Frames == 0)
            {
                _pendingShot = _options.ScreenshotPath;
                _engine.ScreenSize = new Vec2(_window.Width, _window.Height);
                Draw();
                return _shotFailed ? 1 : 0;
            }

            var clock = Stopwatch.StartNew();
            double last = 0.0;
            long frame = 0;
            while (!_window.CloseRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) _window.ToggleFullScreen();
                if (Raylib.IsKeyPressed(KeyboardKey.F12))
                {
                    _pendingShot = ScreenshotFileName();
                    _pendingIsF12 = true;
                }
                _engine.ScreenSize = new Vec2(_window.Width, _window.Height);
                DesktopInput.Fill(_engine.Input);

                // Decided before the update so the last frame can be captured as it is drawn. With
                // Frames = 3, the frame numbered 2 gives 2 + 1 >= 3 and is the last; StopWhen is
                // not asked once that limit is met.
                bool lastFrame = (_options.Frames is int n && frame + 1 >= n) || _options.StopWhen?.Invoke() == true;
                if (lastFrame && _options.ScreenshotPath != null)
                {
                    // Replaces an F12 request made in the same frame, so just the options' path is
                    // written.
                    _pendingShot = _options.ScreenshotPath;
                    _pendingIsF12 = false;
                }
                double now = clock.Elapsed.TotalSeconds;
                // The first frame has no predecessor to measure from, so it gets a fixed step.
                // Later ones get the real time between frames, uncapped: readings of 0.100 and
                // 0.120 s give 0.020.
                float dt = frame == 0 ? HeadlessHost.DefaultFrameTime : (float)(now - last);
                last = now;
                FrameStats? stats = _options.Stats;
                stats?.BeginFrame();
                _engine.Update(dt);
                Draw();
                _engine.EndFrame();
                if (stats != null)
                {
                    stats.NoteLoads(_engine.Scenes.LoadCount);
                    stats.EndFrame();
                    CountFrame(stats, dt * 1000.0);
                }
                frame++;
                if (lastFrame) break;
            }

            // The count stays 0 when the run ends within the warm-up, and the figures are then
            // left out instead of dividing by zero. Otherwise 250 calls over 4 frames give 62.5.
            if (_options.Stats is FrameStats done && _countedFrames > 0)
            {
                done.Extra["drawCallsPerFrame"] = _drawCalls / (double)_countedFrames;
                done.Extra["maxDrawCallsPerFrame"] = _maxDrawCalls;
                done.Extra["shadowMapSize"] = _renderer.ShadowMapSize;
            }

            if (_options.Frames == null && _options.ScreenshotPath != null)
            {
                // Closed by the player: the shown frame is gone with the swap, so draw it once more to save it.
                _pendingShot = _options.ScreenshotPath;
                _pendingIsF12 = false;
                Draw();
            }
            return _shotFailed ? 1 : 0;
        }

        private void Draw() => _renderer.DrawFrame(_engine, _window.Width, _window.Height, _ui, _overlay, _pendingShot != null ? _capture : null);

        private void CountFrame(FrameStats stats, double sinceLastMs)
        {
            // The draws of the frame just shown; the first frames load and warm up, as the timings' allocation figure leaves them out.
            int calls = _renderer.Stats.DrawCalls;
            if (stats.Frames > stats.WarmupFrames)
            {
                _drawCalls += calls;
                _maxDrawCalls = Math.Max(_maxDrawCalls, calls);
                _countedFrames++;
            }
            // Comes after the draw, so the overlay's figures describe frames already shown.
            // Warm-up frames are included here, unlike in the totals above.
            _overlay!.Count(sinceLastMs, calls);
        }

        private void Capture()
        {
            // Draw passes this callback only while a path is pending, so it is not null here. Path
            // and flag are cleared before saving, which keeps one request to one attempt even if
            // saving throws.
            string path = _pendingShot!;
            bool f12 = _pendingIsF12;
            _pendingShot = null;
            _pendingIsF12 = false;
            string? problem = SavePng(path);
            if (problem == null)
            {
                if (f12) _engine.Log.Info($"Screenshot saved to {path}");
                return;
            }
            if (f12)
            {
                _engine.Log.Warning(problem);
            }
            else
            {
                _error.WriteLine(problem);
                // Never reset, so the run returns 1 even if a later shot succeeds.
                _shotFailed = true;
            }
        }

        private string ScreenshotFileName()
        {
            string dir = _engine.Options.DataDirectory ?? Environment.CurrentDirectory;
            // Milliseconds keep two shots within one second apart, and the invariant culture keeps
            // the digits and calendar the same on every system.
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            return Path.Combine(dir, "screenshots", $"brick-haul-{stamp}.png");
        }
    }

    /// <summary>Writes the picture being drawn as a PNG; the reason when it could not, else null.</summary>
    internal static string? SavePng(string path)
    {
        try
        {
            // The full path gives a bare "shot.png" a folder to create; a root path has none,
            // hence the check below. Exceptions other than the two caught here reach the caller.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not save the screenshot to '{path}': {e.Message}";
        }
        // Reads back the pixels drawn so far, so it has to run while the frame is still being
        // drawn, before the buffers swap.
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase))
                return $"Could not save the screenshot to '{path}': the file name must end in .png.";
            return Raylib.ExportImage(image, path) ? null : $"Could not save the screenshot to '{path}': the file could not be written.";
        }
        finally
        {
            // The pixels are in native memory the garbage collector does not free, so they are
            // released on each way out, the wrong-extension return included.
            Raylib.UnloadImage(image);
        }
    }
}
