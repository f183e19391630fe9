using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NitroLanes.Desktop.Render;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using Raylib_cs;

namespace NitroLanes.Desktop;

/// <summary>The window: runs the engine's frames, maps mouse and keys, draws letterboxed to 9:16.</summary>
public static class DesktopHost
{
    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.P, Key.P), (KeyboardKey.F11, Key.F11), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift),
    };

    public static int Run(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"NitroLanes: {error} ({Options.Usage})");
            return 2;
        }

        // GLFW without a display prints two warnings and crashes the process: say what is missing instead.
        if (NoDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        string dataDir = options.ResolveDataDir();
        DataFolderLock folderLock;
        try
        {
            Directory.CreateDirectory(dataDir);
            folderLock = DataFolderLock.Acquire(dataDir, NitroLanes.GameIdentity.Name);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"NitroLanes: {e.Message}");
            // Started from a launcher there is no terminal to read: show it in a window as well
            // (not for scripted runs, which read the terminal and must not wait for a click).
            if (options.Frames == 0) ShowMessageWindow(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NitroLanes: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }

        // Held until the process ends: the games store and the settings file belong to this copy.
        using (folderLock)
        {
            return RunWithDataFolder(options, dataDir);
        }
    }

    public const string NoDisplayMessage = "NitroLanes: no display found (set DISPLAY, or run under xvfb-run)";

    /// <summary>On Linux and the BSDs a window needs an X or Wayland display named in the environment.</summary>
    public static bool NoDisplay(Func<string, string?> env) =>
        !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() &&
        string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>A small window with the message, until it is closed, clicked or a key is pressed.</summary>
    private static void ShowMessageWindow(string message)
    {
        const int width = 640, size = 20, top = 24, lineStep = size + 6, footer = 46;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, 150, "NitroLanes");
        Raylib.SetTargetFPS(30);
        // The font is there once the window is: wrap, then grow the window to hold every line.
        var lines = Wrap(message, width - 40, size);
        int height = top + lines.Count * lineStep + footer;
        Raylib.SetWindowSize(width, height);
        while (!Raylib.WindowShouldClose() && !Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.GetKeyPressed() == 0)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 32, 255));
            for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 20, top + i * lineStep, size, Color.RayWhite);
            Raylib.DrawText("Click or press a key to close.", 20, height - 30, 16, Color.Gray);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    /// <summary>Lines no wider than <paramref name="width"/>; a word wider than that (a long path) is cut where it must.</summary>
    private static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) <= width) { line = next; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && Raylib.MeasureText(line[..fit], size) > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static int RunWithDataFolder(Options options, string dataDir)
    {
        // Start-up overlaps what needs no window with the window's opening: the atlas is decoded
        // (or painted), the games store opened and the game's code compiled on other threads meanwhile.
        // raylib's warnings and ALSA's search for a sound card are noise to a player: only on --verbose.
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        if (!options.Verbose) Sound.AudioLibraryMessages.SilenceAlsa();
        var atlasTask = Task.Run(LoadAtlas);
        var iconTask = Task.Run(PaintIcons);
        _ = Task.Run(CompileAhead);
        var settings = SettingsStore.Open(dataDir);
        if (settings.LoadProblem != null) Console.Error.WriteLine($"NitroLanes: {settings.LoadProblem}");
        var serviceSettings = ServiceSettings.Load(dataDir, NitroLanes.GameIdentity.ServiceDefaults, out string? serviceProblem);
        if (serviceProblem != null) Console.Error.WriteLine($"NitroLanes: {serviceProblem}");
        var device = LocalDevice.FromSettings(serviceSettings, options.Offline);

        var audio = new RaylibAudio();
        var engine = new GameEngine(settings, audio);
        engine.MainThread.Failed += e => Console.Error.WriteLine($"NitroLanes: a background completion failed: {e}");
        var namePrompt = new NitroLanes.PlayerNamePrompt();
        var gamesTask = Task.Run(() => new RemoteOrLocalGamesService(serviceSettings, dataDir, engine.MainThread, namePrompt));

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "NitroLanes");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        FitToMonitor(options.Width, options.Height);
        SetIcon(iconTask.GetAwaiter().GetResult());
        if (options.Fps > 0) Raylib.SetTargetFPS(options.Fps);
        if (options.Fullscreen) ToggleFullscreen();

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) Console.Error.WriteLine(Sound.AudioLibraryMessages.NoDeviceMessage);
        audio.Open();
        engine.Ui.Clicked += audio.Click;
        engine.Audio.VolumePreviewed += audio.PreviewVolume;

        SpriteSheet sprites;
        using (var painted = atlasTask.GetAwaiter().GetResult()) sprites = new SpriteSheet(painted);
        var renderer = new Renderer(sprites);

        using var games = gamesTask.GetAwaiter().GetResult();
        if (games.StartupProblem != null) Console.Error.WriteLine($"NitroLanes: {games.StartupProblem}");
        device.QuitRequested += engine.RequestQuit;
        // The simulated rewarded ads cover the window and hold the game still while one plays.
        using var ads = new SimulatedRewardedAds(device);
        ads.HandlerFailed += e => Console.Error.WriteLine($"NitroLanes: an ad event handler failed: {e}");
        engine.Cover = ads;
        var adOverlay = new AdOverlay(ads);
        NitroLanes.GameSetup.UseServices(games, device, serviceSettings, namePrompt,
            line => Console.Error.WriteLine($"NitroLanes: {line}"), ads, dataDir);
        // The player's best survival run is kept beside the saves (never a run the autopilot drove).
        NitroLanes.GameSession.Current.Replays.Store = new NitroLanes.Replays.BestRunStore(dataDir, line => Console.Error.WriteLine($"NitroLanes: {line}"));
        NitroLanes.GameSetup.Register(engine);
        string start = options.Scene ?? NitroLanes.GameSetup.StartScene;
        if (!engine.HasScene(start))
        {
            Console.Error.WriteLine($"NitroLanes: --scene: no scene named \"{start}\"");
            Shutdown(sprites, audio);
            return 2;
        }

        var measure = options.Measure ? new Measurement() : null;
        renderer.CountWidgets = measure != null;
        int code = 0;
        var first = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        engine.SetScreenSize(first.Width, first.Height); // the scene is laid out for the view it will show in
        try
        {
            NitroLanes.GameSetup.Start(engine, start);
            NitroLanes.GameSetup.StartTools(engine, options.Driver, options.Screen, line => Console.Error.WriteLine($"NitroLanes: {line}"));
            code = Loop(options, engine, renderer, adOverlay, measure);
        }
        catch (Exception e)
        {
            code = StopAfterFailure(e, dataDir, Console.Error);
        }
        try { NitroLanes.GameSetup.Closing(); }
        catch (Exception e) { Console.Error.WriteLine($"NitroLanes: saving the run at the close failed: {e.Message}"); }
        FinishSaves(engine);
        measure?.Report(Console.Out);
        Shutdown(sprites, audio);
        return code;
    }

    private static int Loop(Options options, GameEngine engine, Renderer renderer, AdOverlay adOverlay, Measurement? measure)
    {
        int frame = 0;
        bool first = true;
        var view = default(Letterbox);
        var autopilot = NitroLanes.Autopilot.Shared;
        if (options.Autoplay) autopilot.Engage();
        int code = 0;
        var keys = new Input.KeyPressQueue([.. KeyMap, .. DesktopControls.BindableKeys]);
        using var buttonTaps = Input.X11ButtonTaps.Open();
        // Every frame is drawn when measuring or uncapped; otherwise a frame that shows nothing new is not.
        var still = new StillFrames(enabled: measure == null && options.Fps > 0);
        var signatures = new FrameSignature();
        double frameSeconds = options.Fps > 0 ? 1.0 / options.Fps : 0;
        double started = Raylib.GetTime(), previous = started;
        bool wasFocused = true;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            // One clock for every frame, drawn or not (raylib's frame time only counts drawn frames).
            double clock = Raylib.GetTime();
            float delta = first ? 1f / 60f : (float)(clock - previous);
            previous = clock;
            keys.Read(engine.Input);
            if (keys.FullscreenPressed) ToggleFullscreen();
            KeepMinimumSize();
            // The framebuffer's size, which follows a fullscreen toggle at once (raylib's screen size may not).
            var now = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (now != view)
            {
                view = now;
                engine.SetScreenSize(view.Width, view.Height);
            }

            engine.Focused = Raylib.IsWindowFocused();
            ReadInput(engine.Input, view);
            bool tapped = buttonTaps != null && ReadButtonTaps(buttonTaps, engine.Input, view);
            adOverlay.Update(view.X, view.Y, view.Width, view.Height);
            // The autopilot writes over the mapped input; a real key, click or wheel takes the wheel back.
            if (autopilot.Active && (tapped || PlayerReached(keys))) autopilot.Disengage();
            autopilot.Drive(engine);

            measure?.LogicBegins();
            engine.Frame(delta);
            measure?.LogicEnds();
            first = false;

            frame++;
            bool last = options.Frames > 0 && frame >= options.Frames;
            bool focused = Raylib.IsWindowFocused();
            bool mustDraw = last || adOverlay.Showing || focused != wasFocused || engine.ActiveScene == null;
            wasFocused = focused;
            int signature = still.Enabled && engine.ActiveScene != null ? signatures.Of(engine.ActiveScene, view) : 0;
            if (!still.ShouldDraw(signature, clock - started, mustDraw))
            {
                // Nothing new to show: wait out the frame and read the input raylib would have read.
                double wait = frameSeconds - (Raylib.GetTime() - clock);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                Raylib.PollInputEvents();
                continue;
            }
            Raylib.BeginDrawing();
            // The one clear: it paints the bars; the scene covers the view.
            Raylib.ClearBackground(Color.Black);
            BeginView(view);
            if (engine.ActiveScene != null) renderer.Draw(engine.ActiveScene, view);
            adOverlay.Draw(view.Width, view.Height);
            if (last && options.Screenshot != null && !SaveScreenshot(view, options.Screenshot)) code = 1;
            EndView(view);
            Raylib.EndDrawing();
            measure?.FrameDrawn(renderer.Stats);
            if (last) break;
        }
        return code;
    }

    /// <summary>A window the monitor cannot hold is shrunk to it, shape kept, and centred on it.</summary>
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monW = Raylib.GetMonitorWidth(monitor), monH = Raylib.GetMonitorHeight(monitor);
        var (w, h) = WindowFit.ToMonitor(width, height, monW, monH);
        if (w == width && h == height) return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monW - w) / 2, (int)origin.Y + Math.Max(0, (monH - h) / 2));
    }

    private static (int Width, int Height) _windowed;

    /// <summary>
    /// Fullscreen at the monitor's own size (raylib would otherwise ask the monitor for a mode of the
    /// window's size), and back to the window it was.
    /// </summary>
    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            int monW = Raylib.GetMonitorWidth(monitor), monH = Raylib.GetMonitorHeight(monitor);
            if (monW > 0 && monH > 0) Raylib.SetWindowSize(monW, monH);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowed.Width > 0) Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        }
    }

    /// <summary>
    /// Without a window manager (or with one that ignores the hint) nothing holds the window to
    /// its minimum size: below it the labels would not fit, so it is put back.
    /// </summary>
    private static void KeepMinimumSize()
    {
        if (Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (minW, minH) = WindowFit.AtLeastMinimum(w, h);
        if (minW != w || minH != h) Raylib.SetWindowSize(minW, minH);
    }

    /// <summary>The icon's pixels at each size (CPU only, painted while the window opens).</summary>
    private static byte[][] PaintIcons() => Array.ConvertAll(Art.WindowIconPainter.Sizes, size => Art.WindowIconPainter.Paint(size).ToRgba8());

    /// <summary>The painted icon at a few sizes; the window manager shows the one that suits it.</summary>
    private static unsafe void SetIcon(byte[][] painted)
    {
        var sizes = Art.WindowIconPainter.Sizes;
        var images = new Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            images[i] = Raylib.GenImageColor(sizes[i], sizes[i], Color.Blank);
            Marshal.Copy(painted[i], 0, (nint)images[i].Data, painted[i].Length);
        }
        fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }

    /// <summary>A left click that came and went between two frames, over the focused window: a tap.</summary>
    private static bool ReadButtonTaps(Input.X11ButtonTaps taps, InputState input, Letterbox view)
    {
        var mouse = Raylib.GetMousePosition();
        bool over = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < view.WindowWidth && mouse.Y < view.WindowHeight;
        bool seen = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
        return taps.Read(input, seen, over, view.ToView(mouse));
    }

    /// <summary>A key, a mouse button or the wheel went down this frame (moving the mouse alone does not count).</summary>
    private static bool PlayerReached(Input.KeyPressQueue keys) =>
        keys.AnyPressed || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) ||
        Raylib.GetMouseWheelMoveV() != Vector2.Zero || DesktopControls.PadPressed();

    /// <summary>
    /// Game code threw out of a frame: one line on the terminal naming what failed, the details
    /// in a log in the data folder; the caller then finishes the saves and quits with this code.
    /// </summary>
    public static int StopAfterFailure(Exception e, string dataDir, TextWriter terminal)
    {
        string what = e is FrameFailedException f ? f.Message : $"{e.GetType().Name}: {e.Message}";
        what = what.ReplaceLineEndings(" ");
        string log = Path.Combine(dataDir, "error.log");
        try
        {
            File.WriteAllText(log, $"{DateTime.Now:O}\n{e}\n");
            terminal.WriteLine($"NitroLanes: stopped by an error: {what} (details in {log})");
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            terminal.WriteLine($"NitroLanes: stopped by an error: {what}");
        }
        return FailureExitCode;
    }

    /// <summary>Exit code after game code failed (1 is a refused start, 2 a bad option).</summary>
    public const int FailureExitCode = 3;

    /// <summary>
    /// Draws go straight to the window: the viewport is the view's rectangle and the projection
    /// maps view pixels onto it, so nothing is drawn offscreen and copied.
    /// </summary>
    private static void BeginView(Letterbox view) =>
        DrawInto(view.X, view.BottomFromWindowBottom, view.Width, view.Height);

    /// <summary>Back to the whole window, as raylib left it.</summary>
    private static void EndView(Letterbox view) => DrawInto(0, 0, view.WindowWidth, view.WindowHeight);

    // Flushes what was drawn so far, then points the viewport and a top-left-origin projection at
    // the rectangle (its x and y from the window's bottom-left, as GL counts).
    private static void DrawInto(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// A save asked for just before quitting is only half done (opened, not yet written); hand the
    /// games service its completions until the game's record requests are through, for a short while.
    /// </summary>
    private static void FinishSaves(GameEngine engine)
    {
        var deadline = DateTime.UtcNow + SaveGrace;
        while (NitroLanes.GameSetup.HasSavesInFlight && DateTime.UtcNow < deadline)
        {
            engine.MainThread.Drain();
            engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
    }

    private static readonly TimeSpan SaveGrace = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Compiles the game's, the engine's and the host's code on a spare core while the window
    /// opens, so building the first scene and drawing the first frame wait less for the JIT. Only
    /// a head start: what is not compiled yet when the main thread needs it is compiled then.
    /// </summary>
    private static void CompileAhead()
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                      BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in new[] { typeof(NitroLanes.GameSetup).Assembly, typeof(GameEngine).Assembly, typeof(DesktopHost).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var method in type.GetMethods(declared)) Compile(method);
                foreach (var ctor in type.GetConstructors(declared)) Compile(ctor);
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        // A method the JIT will not take ahead of time is simply compiled when it is first called.
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMemberException or InvalidProgramException or NotSupportedException) { }
    }

    /// <summary>The atlas from the cache, painted and cached when it is not there. CPU only: no window needed.</summary>
    private static Art.PaintedAtlas LoadAtlas()
    {
        var folder = Art.AtlasCache.Folder(Environment.GetEnvironmentVariable);
        return Art.AtlasCache.LoadOrPaint(folder, Art.AtlasCache.Key(), Art.PaintedAtlas.Paint,
            line => Console.Error.WriteLine($"NitroLanes: {line}"), out _);
    }

    private static void ReadInput(InputState input, Letterbox view)
    {
        var screen = view.ToView(Raylib.GetMousePosition());
        if (!Raylib.IsWindowFocused()) input.ReleaseAll();
        else input.SetPointer(0, Raylib.IsMouseButtonDown(MouseButton.Left), screen);
        foreach (var (rk, gk) in KeyMap) input.SetKey(gk, Raylib.IsKeyDown(rk));
        DesktopControls.Read(input, Raylib.IsWindowFocused());
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) input.TypeChar((char)c);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.SetScroll(wheel);
    }

    /// <summary>
    /// Saves the view as drawn this frame: the back buffer before it is shown, cropped to the view,
    /// fully opaque (what is on screen has no see-through parts).
    /// </summary>
    private static unsafe bool SaveScreenshot(Letterbox view, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            // The framebuffer's own size: after a fullscreen toggle raylib's screen size can lag behind it.
            var image = new Image
            {
                Data = Rlgl.ReadScreenPixels(view.WindowWidth, view.WindowHeight),
                Width = view.WindowWidth, Height = view.WindowHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.ImageCrop(ref image, new Rectangle(view.X, view.Y, view.Width, view.Height));
            byte* px = (byte*)image.Data;
            int count = image.Width * image.Height;
            for (int i = 0; i < count; i++) px[i * 4 + 3] = 255;
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"NitroLanes: could not write the screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"NitroLanes: could not write the screenshot: {e.Message}");
            return false;
        }
    }

    private static void Shutdown(SpriteSheet sprites, RaylibAudio audio)
    {
        sprites.Dispose();
        audio.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
