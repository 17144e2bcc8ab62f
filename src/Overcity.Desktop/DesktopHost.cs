using System.Diagnostics;
using Overcity.Content;
using Overcity.Content.Fonts;
using Overcity.Content.Combat;
using Overcity.Content.Scenes;
using Overcity.Desktop.Audio;
using Overcity.Desktop.CommandLine;
using Overcity.Desktop.Developer;
using Overcity.Desktop.Input;
using Overcity.Desktop.Overlay;
using Overcity.Desktop.Platform;
using Overcity.Desktop.Rendering;
using Overcity.Desktop.Text;
using Overcity.Desktop.Ui;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Navigation;
using Overcity.Game.Core.Utilities;
using Overcity.Engine.Physics;
using Overcity.Engine.Storage;
using Overcity.Game.Services.Cheats;
using Overcity.Game.World.Sectors;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// The composition root of the desktop game: reads the command line, makes the runtime and registers the content,
/// checks for a display before the window library is touched, opens the window, then runs one engine frame and one
/// drawing per loop until the player (or <c>--frames</c>) ends it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Overcity";
    public const string LogFileName = "overcity.log";
    public const string StoppedBeforeStartMessage = "stopped by a quit signal before the game started";

    private readonly Runtime runtime;
    private readonly LaunchOptions options;
    private readonly RaylibInput input = new();
    private readonly GraphicsResources gpu;
    private readonly WorldRenderer renderer;
    private readonly UiRenderer ui;
    private readonly GameFont font;
    private readonly DeveloperOverlay overlay;
    private readonly InputOverlay inputOverlay;
    private readonly PagesOverlay pagesOverlay;
    private readonly AudioDevice audio;
    private readonly RaylibAudioOutput? sound;
    private readonly DeveloperCameraSwitch developerCamera;
    private readonly DeveloperPanelSwitch developerPanel;
    private readonly int frameCap;
    private readonly FrameSplit split = new();
    private readonly StatsLog? stats;
    private readonly SoakLoop? soak;
    // The last whole second's split, which the developer panel shows.
    private FrameSplitFigures lastSecond;

    private DesktopHost(Runtime runtime, LaunchOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: software GL under a virtual display refuses it, and screenshots would ignore it anyway.
        Raylib.SetConfigFlags(options.Uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, WindowTitle);
        if (!Raylib.IsWindowReady()) throw new WindowNotOpenedException();
        // A virtual display has no vertical sync to wait on: without a cap even the menu would take every core it can.
        frameCap = FrameCap.TargetRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), options.Uncapped);
        Raylib.SetTargetFPS(frameCap);
        // Esc belongs to the game, not to the window library's own quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        runtime.Browser.Launcher = SystemBrowser.Open;
        Raylib.SetWindowMinSize(LaunchOptions.MinWidth, LaunchOptions.MinHeight);

        gpu = new GraphicsResources(runtime.Log);
        ui = new UiRenderer(runtime, gpu);
        renderer = new WorldRenderer(runtime, gpu, ui);
        font = GameFont.Load(GameContent.PathOf(GameFonts.Regular), runtime.Log);
        overlay = new DeveloperOverlay(runtime, font, renderer);
        inputOverlay = new InputOverlay(runtime, font);
        pagesOverlay = new PagesOverlay(runtime, font);
        audio = AudioDevice.Open(runtime.Log);
        // Without a device the engine's headless back end stays: nothing plays, time is kept the same.
        sound = audio.IsReady ? RaylibAudioOutput.Open(runtime.Log) : null;
        if (sound is not null)
        {
            AudioModule.Of(runtime).Output = sound;
            SoundWarmUp.Start(runtime.Assets.GetAll<SoundClip>(), runtime.Log);
        }
        developerCamera = DeveloperCameraSwitch.Install(runtime);
        developerPanel = DeveloperPanelSwitch.Install(runtime);
        PhysicsWorld.InstallDebugView(runtime);
        NavigationSystem.InstallDebugView(runtime);
        SectorManager.InstallDebugView(runtime);
        WorldDebugTools.Install(runtime, runtime.Assets.Get<Template>(CombatContent.RocketTemplate), runtime.Assets.Get<Template>(CombatContent.GrenadeTemplate));
        CameraDebugTools.Install(runtime);
        if (options.StatsInterval is { } interval) stats = new StatsLog(runtime.Log, interval, gpu);
        if (options.SoakMinutes is not null) soak = SoakLoop.Install(runtime);
    }

    /// <summary>Runs the game with a command line; the result is the process exit code (see <see cref="ExitCodes"/>).</summary>
    public static int Run(string[] args)
    {
        // First of all: a signal during the start-up (opening the store, registering the content, opening the window)
        // then ends the run cleanly at the next step instead of killing the process mid-way.
        using var quitSignals = QuitSignals.Register();
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"overcity: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.BadOptions;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(LaunchOptions.HelpText);
            return ExitCodes.Ok;
        }

        string dataFolder = DataFolder.ResolveWith(options.DataDirectory);
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        // Declared before the runtime, so it is closed after the runtime's last words.
        using var logFile = OpenLogFile(log, dataFolder);
        if (quitSignals.Requested) return StoppedBeforeStart(log, null);
        using var runtime = new Runtime(new RuntimeOptions
        {
            Log = log, Width = options.Width, Height = options.Height, StorageFolder = dataFolder,
        });
        if (quitSignals.Requested) return StoppedBeforeStart(log, runtime);
        runtime.Display.RenderScale = options.RenderScale;
        // A start that fails says why on the console, and in the log file, which is where a player's report points.
        int Refuse(int exitCode, string reason)
        {
            Console.Error.WriteLine(reason);
            logFile?.Write(new LogEntry(LogLevel.Error, reason, null, DateTime.UtcNow, Environment.CurrentManagedThreadId));
            return exitCode;
        }

        if (options.ScreenshotPath is { } screenshot && ScreenshotFolder.Prepare(screenshot) is { } unwritable)
            return Refuse(ExitCodes.BadOptions, $"overcity: {unwritable}");
        GameContent.Register(runtime);
        if (quitSignals.Requested) return StoppedBeforeStart(log, runtime);
        // A soak plays in the city unless told where.
        string scene = options.Scene ?? (options.SoakMinutes is null ? GameContent.DefaultScene : GameScenes.SkyscraperCity);
        if (!runtime.Scenes.Registry.Contains(scene))
        {
            var known = string.Join(", ", runtime.Scenes.Registry.All.Select(s => s.Name).Order(StringComparer.Ordinal));
            return Refuse(ExitCodes.BadOptions, $"overcity: there is no scene named \"{scene}\"; the scenes are: {known}");
        }
        if (options.GameMode is { } mode && (!GameScenes.NeedsGlobalScene(runtime, scene) || !GameScenes.GameModes(runtime).Contains(mode)))
            return Refuse(ExitCodes.BadOptions, $"overcity: --mode runs one of the game modes ({string.Join(", ", GameScenes.GameModes(runtime))}) over a scene of the game, not \"{mode}\" over \"{scene}\"");

        if ((options.SoakMinutes is not null || options.StatsSeconds is not null) && !runtime.IsDevelopmentBuild)
            return Refuse(ExitCodes.BadOptions, "overcity: --soak and --stats come with development builds only");
        if (options.SoakMinutes is not null && scene != GameScenes.SkyscraperCity && !GameScenes.NeedsGlobalScene(runtime, scene))
            return Refuse(ExitCodes.BadOptions, $"overcity: --soak plays in the city's game, not over \"{scene}\"");

        if (options.Language is { } language && !GameScenes.NeedsGlobalScene(runtime, scene))
            return Refuse(ExitCodes.BadOptions, $"overcity: --language {language} translates the scenes of the game, not \"{scene}\"");

        if (quitSignals.Requested) return StoppedBeforeStart(log, runtime);
        if (DisplayCheck.FindProblem() is { } problem) return Refuse(ExitCodes.NoDisplay, problem);

        try
        {
            using var host = new DesktopHost(runtime, options);
            return host.Loop(scene, quitSignals);
        }
        catch (WindowNotOpenedException e)
        {
            return Refuse(ExitCodes.NoDisplay, $"overcity: {e.Message}");
        }
        catch (Exception e)
        {
            log.Exception(e, "the game stopped");
            return ExitCodes.Failed;
        }
    }

    /// <summary>
    /// A quit signal came before the game loop: the run ends as a quit does, with nothing to save yet but what the
    /// quit handlers (none before the scenes are up) keep.
    /// </summary>
    private static int StoppedBeforeStart(EngineLog log, Runtime? runtime)
    {
        runtime?.RequestQuit();
        log.Info(StoppedBeforeStartMessage);
        return ExitCodes.Ok;
    }

    /// <summary>Adds the log file in the data folder; a folder that cannot be written costs the file, not the game.</summary>
    private static FileLogSink? OpenLogFile(EngineLog log, string dataFolder)
    {
        string path = Path.Combine(dataFolder, LogFileName);
        try
        {
            var sink = new FileLogSink(path);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"no log file at {path}: {e.Message}");
            return null;
        }
    }

    private int Loop(string scene, QuitSignals quitSignals)
    {
        runtime.Log.Info($"opening scene \"{scene}\" in a {options.Width}x{options.Height} window, 3D view at {runtime.Display.RenderWidth}x{runtime.Display.RenderHeight}, "
            + (frameCap == FrameCap.Unlimited ? "frame rate uncapped" : $"at most {frameCap} frames a second"));
        if (options.Spawn is { } spawn) ScriptedPlayerSpawn.Install(runtime, spawn.Position, spawn.Yaw);
        GameContent.Open(runtime, scene, options.GameMode, options.Language);
        var clock = Stopwatch.StartNew();
        double previous = 0;
        long frames = 0;
        int exitCode = ExitCodes.Ok;
        var startPose = options.Camera;
        double soakSeconds = options.SoakMinutes is { } minutes ? minutes * 60.0 : double.PositiveInfinity;
        long secondStarted = Stopwatch.GetTimestamp();
        while (true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            double now = clock.Elapsed.TotalSeconds;
            float delta = (float)(now - previous);
            previous = now;

            input.Fill(runtime.Input);
            PressScripted(frames + 1);
            soak?.Apply(runtime.Input);
            ApplyDisplaySettings();
            long logicStart = Stopwatch.GetTimestamp();
            runtime.Tick(delta);
            split.Add(FramePart.Logic, Stopwatch.GetTimestamp() - logicStart);
            frames++;
            developerCamera.KeepGameCameraParked();
            // The developer camera of --camera takes over as soon as the scene has brought its own camera.
            if (startPose is { } pose && runtime.Rendering.MainCamera is not null)
            {
                developerCamera.TurnOnAt(pose.Position, Engine.Rotations.Euler(pose.Pitch, pose.Yaw, 0f));
                startPose = null;
            }
            // The window's close button leaves the game as the menu's quit does (Esc is the game's back key).
            if (Raylib.WindowShouldClose()) ZelqorUtils.ApplicationQuit();
            bool last = runtime.QuitRequested || frames >= options.Frames || quitSignals.Requested || now >= soakSeconds;

            Raylib.BeginDrawing();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            long worldStart = Stopwatch.GetTimestamp();
            renderer.Draw(width, height);
            long uiStart = Stopwatch.GetTimestamp();
            split.Add(FramePart.World, uiStart - worldStart);
            split.Add(FramePart.Figures, renderer.FiguresLastFrame.Ticks);
            split.Add(FramePart.Cars, renderer.CarsLastFrame.Ticks);
            ui.Draw();
            float pagesTop = developerPanel.Shown ? overlay.Draw(width, lastSecond) + DeveloperOverlay.Margin : DeveloperOverlay.Margin;
            inputOverlay.Draw(width);
            pagesOverlay.Draw(pagesTop);
            if (last && options.ScreenshotPath is { } path && !WriteScreenshot(path)) exitCode = ExitCodes.Failed;
            long presentStart = Stopwatch.GetTimestamp();
            split.Add(FramePart.Ui, presentStart - uiStart);
            Raylib.EndDrawing();
            long frameEnd = Stopwatch.GetTimestamp();
            split.Add(FramePart.Present, frameEnd - presentStart);
            split.EndFrame(frameEnd - frameStart, renderer.DrawCallsLastFrame, renderer.TrianglesLastFrame,
                renderer.FiguresLastFrame.Triangles, renderer.CarsLastFrame.Triangles);
            if (frameEnd - secondStarted >= Stopwatch.Frequency)
            {
                lastSecond = split.Take(frameEnd);
                secondStarted = frameEnd;
                stats?.Add(lastSecond);
            }
            if (last) break;
        }
        if (soak is not null)
            runtime.Log.Info($"soak: {soak.Rounds} rounds played, {soak.Entered} cars entered and {soak.Left} left, {soak.Starred} stars got and {soak.Cleared} lost, {soak.Missed} steps missed");
        // Every way out (the quit button, the window's close button, --frames, SIGTERM, Ctrl+C) runs the quit handlers: the emergency save among them.
        runtime.RequestQuit();
        runtime.Log.Info($"stopped after {frames} frames");
        return exitCode;
    }

    /// <summary>The keys and buttons <c>--press</c> holds down in this frame, with the mouse still in the middle of the window.</summary>
    private void PressScripted(long frame)
    {
        if (options.Presses is not { } presses) return;
        foreach (var press in presses)
        {
            if (!press.IsDownIn(frame)) continue;
            var input = runtime.Input;
            var middle = new System.Numerics.Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f);
            input.SetMouse(middle, System.Numerics.Vector2.Zero, 0f);
            if (press.Key is { } key) input.SetKey(key, true);
            else
            {
                input.SetMouseButton(press.Button, true);
                // A free mouse points as well: a scripted left click presses the UI in the middle, as the player's would.
                if (press.Button == Engine.Input.MouseButton.Left && !input.CursorLocked) input.SetPointer(new PointerSample(RaylibInput.MousePointerId, middle, true));
            }
        }
    }

    private void ApplyDisplaySettings()
    {
        var display = runtime.Display;
        if (display.RequestedResolution is { } wanted) Raylib.SetWindowSize(wanted.Width, wanted.Height);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A minimised window reports no size; keep the last one.
        if (width > 0 && height > 0) display.ReportSize(width, height);
    }

    /// <summary>Writes what has been drawn so far this frame; call before the frame is shown.</summary>
    private bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        // Made at start-up; gone since, or unwritable, it costs the screenshot, not a stack trace.
        if (ScreenshotFolder.Prepare(path) is { } problem)
        {
            runtime.Log.Error($"the screenshot could not be written: {problem}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) runtime.Log.Info($"screenshot written to {full}");
        else runtime.Log.Error($"the screenshot could not be written to {full}");
        return ok;
    }

    public void Dispose()
    {
        overlay.Dispose();
        inputOverlay.Dispose();
        pagesOverlay.Dispose();
        font.Dispose();
        ui.Dispose();
        renderer.Dispose();
        gpu.Dispose();
        sound?.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }

    private sealed class WindowNotOpenedException()
        : Exception("the window could not be opened; check that the display works and offers OpenGL 3.3");
}
