namespace Kelvo.Desktop;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using Kelvo.Desktop.Rendering;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>The windowed loop: devices into input, one engine frame, sound, drawing.</summary>
internal static class WindowApp
{
    const string TITLE = "Kelvo Basketball";

    public static int Run(CommandLine o, InputScript? script, InputRecorder? recorder = null)
    {
        RaylibLog.Install();
        int width = o.width > 0 ? o.width : WindowSetup.WIDTH, height = o.height > 0 ? o.height : WindowSetup.HEIGHT;
        bool opened = OpenWindow(o, width, height);
        StartChecks.ReleaseDisplay();
        if (!opened)
        {
            Log.Error("could not open a window (no display?); try --headless");
            return StartChecks.EXIT_FAILURE;
        }
        WindowSetup.FitToMonitor(width, height);
        WindowSetup.SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key

        Application.Host = new DesktopHost();
        var display = new DesktopDisplay();
        Display.Host = display;
        // A software rasteriser fills each pass while the next is recorded (see SceneRenderer.flushBetweenPasses).
        var renderer = new SceneRenderer { flushBetweenPasses = AntialiasPolicy.IsSoftware(AntialiasPolicy.ReadRenderer()) };
        TextureUploads.Host = renderer.Uploads;
        var ui = new UiRenderer();
        var audio = RaylibAudio.TryOpen();
        if (audio is not null) AudioRegistry.Backend = audio;
        int exitCode = renderer.Ok ? 0 : 1;
        try
        {
            if (renderer.Ok) Loop(o, script, recorder, renderer, ui, audio, display, ref exitCode);
        }
        finally
        {
            Display.Host = null!;
            TextureUploads.Host = null;
            AudioRegistry.Backend = new SilentAudioBackend();
            audio?.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// Opens the window, hidden until it has been fitted to the monitor, with the edge smoothing the GL behind it
    /// can afford: without MSAA first, to read the renderer's name; where MSAA is chosen it is opened again with it.
    /// Timing runs (--perf) go as fast as the machine draws, without vertical sync. False when no window opens.
    /// </summary>
    static bool OpenWindow(CommandLine o, int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (!o.perf) flags |= ConfigFlags.VSyncHint;
        bool explicitMsaa = o.antialias == AntialiasPolicy.MSAA;
        Raylib.SetConfigFlags(explicitMsaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(width, height, TITLE);
        if (!Raylib.IsWindowReady()) return false;
        if (explicitMsaa) return true;
        string? gl = AntialiasPolicy.ReadRenderer();
        var mode = AntialiasPolicy.Choose(o.antialias, gl);
        Log.Info("GL renderer {0}: edge smoothing {1}", gl ?? "(unknown)", mode);
        if (mode != AntialiasMode.Msaa4x) return true;
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, TITLE);
        return Raylib.IsWindowReady();
    }

    static void Loop(CommandLine o, InputScript? script, InputRecorder? recorder, SceneRenderer renderer, UiRenderer ui, RaylibAudio? audio, DesktopDisplay display, ref int exitCode)
    {
        GameBoot.Start(Program.Boot(o));
        // The window of the last run; counted runs (screenshots, scripts, recordings) keep the size they were given.
        // A recording is counted too, so its replay lands every event on the same moment of the game.
        bool frameLocked = o.frames > 0 || script is not null || recorder is not null;
        if (!frameLocked) display.Restore(sizeGiven: o.width > 0);
        // Counted runs step a fixed 1/60 s per frame, so a screenshot or a script lands on the same
        // moment of the game on any machine; otherwise the game follows the display's clock.
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Log.Info("monitor refresh rate: {0} Hz", refresh);
        var pacing = new FramePacing(refresh);
        var perf = o.perf ? new PerfRecorder() : null;
        PhaseTimer.enabled = o.perfPhases;
        var fpsOverlay = new FrameRateOverlay();
        for (int frame = 1; !Raylib.WindowShouldClose() && !Application.QuitRequested; frame++)
        {
            perf?.BeginFrame();
            perf?.BeginLogic();
            DeviceInput.Read(readMouse: script is null || !script.OwnsMouse);
            script?.Feed(frame);
            recorder?.Capture(frame);
            // Counted runs replay the same whatever the window manager does, so only a live window reports its focus.
            if (!frameLocked) Application.ReportFocus(Raylib.IsWindowFocused());
            if (WindowKeys.FullScreenPressed()) display.Toggle();
            World.Step(frameLocked ? Program.FIXED_FRAME : Raylib.GetFrameTime());
            audio?.Update();
            perf?.EndLogic();

            bool last = o.frames > 0 && frame >= o.frames;
            perf?.BeginDraw();
            DrawStats.BeginFrame();
            Raylib.BeginDrawing();
            PhaseTimer.BeginFrame();
            renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            ui.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (UserData.displayFPS) fpsOverlay.Draw(Raylib.GetFrameTime());
            PhaseTimer.Mark(PhaseTimer.INTERFACE);
            if (last && o.screenshot is not null && !SaveScreenshot(o.screenshot)) exitCode = 1;
            Raylib.EndDrawing();
            PhaseTimer.Mark(PhaseTimer.SWAP);
            PhaseTimer.EndFrame(counted: frame > PerfRecorder.WARMUP_FRAMES);
            perf?.EndFrame(DrawStats.calls, DrawStats.triangles);
            // A timing run is not held to the display's rate.
            if (perf is null) pacing.AfterFrame();
            if (frame == 1) RaylibLog.Settle();
            if (last) break;
        }
        if (!frameLocked) display.Save();
        if (perf is not null) Console.WriteLine(perf.Report());
        if (PhaseTimer.enabled) Console.WriteLine(PhaseTimer.Report());
    }

    /// <summary>Writes what has been drawn so far this frame (before it is shown) as a PNG.</summary>
    static bool SaveScreenshot(string path)
    {
        // 2D drawing (the counter, the interface) waits in Raylib's batch until the frame ends: out with it first.
        Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) Log.Warning("the screenshot is a PNG whatever its name: {0}", path);
            var image = Raylib.LoadImageFromScreen();
            string target = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".png";
            bool ok = Raylib.ExportImage(image, target);
            Raylib.UnloadImage(image);
            if (!ok) { Log.Error("could not write the screenshot {0}", target); return false; }
            if (target != full) File.Move(target, full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("could not write the screenshot {0}: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>Quit ends the loop after the frame (the loop reads <see cref="Application.QuitRequested"/>); links open in the browser.</summary>
    sealed class DesktopHost : IApplicationHost
    {
        public void Quit() { }
        public void OpenUrl(string url) => Raylib.OpenURL(url);
    }
}
