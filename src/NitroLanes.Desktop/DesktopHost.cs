using System.Numerics;
using NitroLanes.Desktop.Render;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using Raylib_cs;

namespace NitroLanes.Desktop;

/// <summary>The window: runs the engine's frames, maps mouse and keys, draws letterboxed to 9:16.</summary>
public static class DesktopHost
{
    private const float Aspect = 9f / 16f;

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

    private static int RunWithDataFolder(Options options, string dataDir)
    {
        var settings = SettingsStore.Open(dataDir);
        if (settings.LoadProblem != null) Console.Error.WriteLine($"NitroLanes: {settings.LoadProblem}");
        var serviceSettings = ServiceSettings.Load(dataDir, NitroLanes.GameIdentity.ServiceDefaults, out string? serviceProblem);
        if (serviceProblem != null) Console.Error.WriteLine($"NitroLanes: {serviceProblem}");
        var device = LocalDevice.FromSettings(serviceSettings, options.Offline);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "NitroLanes");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (options.Fps > 0) Raylib.SetTargetFPS(options.Fps);
        if (options.Fullscreen) Raylib.ToggleFullscreen();

        Raylib.InitAudioDevice();
        var audio = new RaylibAudio();

        var sprites = new SpriteSheet(LoadArt());
        var renderer = new Renderer(sprites);

        var engine = new GameEngine(settings, audio);
        engine.MainThread.Failed += e => Console.Error.WriteLine($"NitroLanes: a background completion failed: {e}");
        var namePrompt = new NitroLanes.PlayerNamePrompt();
        using var games = new LocalGamesService(dataDir, engine.MainThread, namePrompt);
        if (games.StartupProblem != null) Console.Error.WriteLine($"NitroLanes: {games.StartupProblem}");
        device.QuitRequested += engine.RequestQuit;
        NitroLanes.GameSetup.UseServices(games, device, serviceSettings, namePrompt,
            line => Console.Error.WriteLine($"NitroLanes: {line}"));
        NitroLanes.GameSetup.Register(engine);
        string start = options.Scene ?? NitroLanes.GameSetup.StartScene;
        if (!engine.HasScene(start))
        {
            Console.Error.WriteLine($"NitroLanes: --scene: no scene named \"{start}\"");
            Shutdown(sprites, audio);
            return 2;
        }

        RenderTexture2D target = default;
        int viewW = 0, viewH = 0, offX = 0, offY = 0;
        NitroLanes.GameSetup.Start(engine, start);
        var autopilot = NitroLanes.Autopilot.Shared;
        if (options.Autoplay) autopilot.Engage();
        int frame = 0;
        bool first = true;

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            // Letterbox the 9:16 view inside the window.
            int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
            int h = Math.Max(16, Math.Min(winH, (int)(winW / Aspect)));
            int w = Math.Max(9, (int)MathF.Round(h * Aspect));
            if (w != viewW || h != viewH)
            {
                if (viewW != 0) Raylib.UnloadRenderTexture(target);
                viewW = w; viewH = h;
                target = Raylib.LoadRenderTexture(viewW, viewH);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                engine.SetScreenSize(viewW, viewH);
            }
            offX = (winW - viewW) / 2; offY = (winH - viewH) / 2;

            engine.Focused = Raylib.IsWindowFocused();
            ReadInput(engine.Input, offX, offY, viewH);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
            // The autopilot writes over the mapped input; a real key, click or wheel takes the wheel back.
            if (autopilot.Active && PlayerReached()) autopilot.Disengage();
            autopilot.Drive(engine);

            engine.Frame(first ? 1f / 60f : Raylib.GetFrameTime());
            first = false;

            Raylib.BeginTextureMode(target);
            if (engine.ActiveScene != null) renderer.Draw(engine.ActiveScene, viewW, viewH);
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, viewW, -viewH),
                new Rectangle(offX, offY, viewW, viewH), Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();

            frame++;
            if (options.Frames > 0 && frame >= options.Frames) break;
        }

        FinishSaves(engine);

        int code = 0;
        if (options.Screenshot != null && viewW > 0 && !SaveScreenshot(target, options.Screenshot)) code = 1;
        if (viewW > 0) Raylib.UnloadRenderTexture(target);
        Shutdown(sprites, audio);
        return code;
    }

    /// <summary>
    /// A save asked for just before quitting is only half done (opened, not yet written); hand the
    /// games service its completions until the game's record requests are through, for a short while.
    /// </summary>
    private static void FinishSaves(GameEngine engine)
    {
        var deadline = DateTime.UtcNow + SaveGrace;
        while (NitroLanes.MyGooglePlayServices.HasRequestsInFlight && DateTime.UtcNow < deadline)
        {
            engine.MainThread.Drain();
            Thread.Sleep(5);
        }
    }

    private static readonly TimeSpan SaveGrace = TimeSpan.FromSeconds(3);

    private static Dictionary<string, Image> LoadArt() => Art.SpriteArt.DrawAll();

    private static void ReadInput(InputState input, int offX, int offY, int viewH)
    {
        var m = Raylib.GetMousePosition();
        var screen = new Vector2(m.X - offX, viewH - (m.Y - offY));
        if (!Raylib.IsWindowFocused()) input.ReleaseAll();
        else input.SetPointer(0, Raylib.IsMouseButtonDown(MouseButton.Left), screen);
        foreach (var (rk, gk) in KeyMap) input.SetKey(gk, Raylib.IsKeyDown(rk));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) input.TypeChar((char)c);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.SetScroll(wheel);
    }

    /// <summary>A key, a mouse button or the wheel went down this frame (moving the mouse alone does not count).</summary>
    private static bool PlayerReached() =>
        Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) ||
        Raylib.GetMouseWheelMoveV() != Vector2.Zero;

    private static bool SaveScreenshot(RenderTexture2D target, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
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
