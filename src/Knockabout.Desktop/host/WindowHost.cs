using Knockabout.Platform;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>The desktop window: runs the game loop at the display rate and draws each frame.</summary>
internal static class WindowHost
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    public static int Run(GameOptions options, Knockabout.Game.ReplayPlayer? replay = null)
    {
        // Raylib crashes the process when there is no display to open a window on; say so first.
        if (X11.WhyNoWindow(out var asked) is { } why)
        {
            Console.Error.WriteLine($"Knockabout: could not open a window: {why}. Try --headless, or run under xvfb-run.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under software GL it costs more than the whole scene.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(StartWidth, StartHeight, Knockabout.Game.GameInfo.Title);
        X11.Close(asked);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Knockabout: could not open a window (no display?). Try --headless.");
            return 1;
        }
        // Esc belongs to the game, not to Raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        FitToScreen();
        TextureLoader.Current = new RaylibTextureLoader();
        Audio.Device = RaylibAudio.Open();
        // A hit's pop: the camera shake, plus a rumble on a gamepad that has motors.
        Haptics.Backend = new CameraShakeHaptics(static (strength, seconds) =>
        {
            if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, strength, strength, seconds);
        });

        using var input = new RaylibInput();
        var header = replay?.File.Header;
        using var session = new Session(options, input, header?.DisplayWidth ?? Raylib.GetScreenWidth(), header?.DisplayHeight ?? Raylib.GetScreenHeight(), replay, recordSession: true);
        var viewer = replay != null ? new ReplayViewer() : null;
        // A viewer of a recording has its own pause and speed: the knockout is not shown again there.
        var knockout = replay == null ? new Knockabout.Game.KnockoutReplay() : null;

        Application.Window = new RaylibWindow();
        Application.RestoreWindowMode();
        var textures = new TextureCache();
        var world = new SceneRenderer { DrawGhosts = options.Ghost };
        var ui = new UiRenderer(textures);
        var fps = new FrameRate();

        try
        {
            if (replay != null && ReplayRun.PhysicsDifference(session) is { } unlike)
            {
                Console.Error.WriteLine(unlike);
                return ReplayRun.BadFileExitCode;
            }
            while (!Raylib.WindowShouldClose())
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                bool end;
                if (viewer != null)
                {
                    // The recording decides the frames, their times and the display the game lays out for.
                    fps.Add(Raylib.GetTime());
                    for (int n = viewer.FramesNow(); n > 0 && ReplayRun.Playing(session); n--) session.Tick(session.Player!.NextDt);
                    end = !ReplayRun.Playing(session);
                }
                else if (knockout is { Playing: true })
                {
                    // The game stands still while its last seconds play again; a press skips them.
                    fps.Add(Raylib.GetTime());
                    if (input.TakeAnyPress()) knockout.Skip();
                    knockout.Advance(Raylib.GetFrameTime());
                    end = false;
                }
                else
                {
                    session.Scene.GetSystem<Display>().Report(w, h, Dpi());
                    float dt = Raylib.GetFrameTime();
                    if (session.Frames == 0 || !float.IsFinite(dt) || dt <= 0f) dt = GameLoop.DefaultFrame;
                    fps.Add(Raylib.GetTime());

                    session.Tick(dt);
                    knockout?.Capture(session.Game);
                    end = session.LimitReached(headless: false);
                }

                var scene = session.Scene;
                Raylib.BeginDrawing();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                var replaying = knockout is { Playing: true } ? knockout : null;
                world.Draw(scene, scene.GetSystem<RenderRegistry>(), w, h, replaying);
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (replaying != null) KnockoutReplayView.Draw(replaying, w, h);
                else ui.Draw(scene, w, h);
                viewer?.Draw(session);
                fps.AddDraw(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
                if (end && options.Screenshot != null) SaveScreenshot(options.Screenshot);
                Raylib.EndDrawing();
                if (end) break;
            }
            Summary.Report(session, fps);
            return viewer != null ? ReplayRun.Verdict(session) : session.ExitCode;
        }
        finally
        {
            // GPU objects go before the window that owns their context.
            ui.Unload();
            world.Dispose();
            textures.Dispose();
            Application.Window = null;
            (Audio.Device as IDisposable)?.Dispose();
            Audio.Device = new SilentAudio();
            Haptics.Backend = new CameraShakeHaptics();
            Raylib.CloseWindow();
        }
    }

    private static float Dpi()
    {
        int m = Raylib.GetCurrentMonitor();
        int px = Raylib.GetMonitorWidth(m), mm = Raylib.GetMonitorPhysicalWidth(m);
        if (px > 0 && mm > 0) return px / (mm / 25.4f);
        return 96f * Raylib.GetWindowScaleDPI().X;
    }

    private sealed class RaylibWindow : IHostWindow
    {
        public bool Fullscreen
        {
            get => Raylib.IsWindowFullscreen();
            set { if (value != Raylib.IsWindowFullscreen()) ToggleFullscreen(); }
        }
    }

    public static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(StartWidth, StartHeight);
            FitToScreen();
        }
    }

    // A screen smaller than the start size gets a window that fits on it: a 1280×720 window on an
    // 800×600 screen had its strike buttons and the bottom of the arena off the screen's edge.
    private static void FitToScreen()
    {
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        if (w <= 0 || h <= 0 || (w >= StartWidth && h >= StartHeight)) return;
        Raylib.SetWindowSize(Math.Min(StartWidth, w), Math.Min(StartHeight, h));
        Raylib.SetWindowPosition(0, 0);
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Draw calls are batched; flush them so the grab sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) Debug.LogError($"screenshot {full}: could not be written");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
