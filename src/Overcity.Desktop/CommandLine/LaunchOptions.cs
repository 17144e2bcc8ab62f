using System.Globalization;
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Storage;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Desktop.CommandLine;

/// <summary>What the command line asked for. <see cref="Parse"/> throws <see cref="LaunchOptionsException"/> on a bad option.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    // The engine refuses resolutions below this; the window library refuses sizes far above the upper bound.
    public const int MinWidth = 320;
    public const int MinHeight = 200;
    public const int MaxSize = 16384;
    public const float MinRenderScale = 0.25f;
    public const float MaxCameraPitch = 89f;
    /// <summary>Farther out than any scene reaches; it keeps the numbers sane.</summary>
    public const float MaxCameraCoordinate = 100000f;
    public const int MaxPresses = 64;
    /// <summary>A day: longer runs want a fresh start anyway.</summary>
    public const int MaxSoakMinutes = 24 * 60;
    public const int MaxStatsSeconds = 3600;
    /// <summary>What a soak logs its figures at unless <c>--stats</c> says otherwise.</summary>
    public const int SoakStatsSeconds = 60;
    /// <summary>What <c>--press</c> calls the mouse's buttons.</summary>
    public const string ClickName = "Click";
    public const string RightClickName = "RightClick";
    public const string MiddleClickName = "MiddleClick";

    public bool ShowHelp { get; init; }
    /// <summary>Quit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Where to write a PNG of the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The scene to open; null opens the default one.</summary>
    public string? Scene { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The 3D view's resolution as a fraction of the window's.</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>The game mode to run once the first screen is up, as if the player had continued from the menu.</summary>
    public string? GameMode { get; init; }
    /// <summary>The folder for the log file and preferences; null leaves the choice to <see cref="DataFolder"/>.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Where the developer camera starts once the scene is in; null leaves the game's camera on.</summary>
    public CameraPose? Camera { get; init; }
    /// <summary>Keys pressed and clicks made at given frames, aimed through the middle of the window; null for none.</summary>
    public IReadOnlyList<ScriptedPress>? Presses { get; init; }
    /// <summary>Draw as many frames as the machine can instead of the display's rate: for measurements.</summary>
    public bool Uncapped { get; init; }
    /// <summary>The language to start in, as if chosen in the menu (and stored); null keeps the stored one.</summary>
    public LanguageType? Language { get; init; }
    /// <summary>Where the player is put once the location has loaded; null leaves the location's spawn place.</summary>
    public SpawnPose? Spawn { get; init; }
    /// <summary>Seconds between the figures written to the log; null writes none (a soak writes them each minute).</summary>
    public int? StatsSeconds { get; init; }
    /// <summary>Minutes of the player's scripted round played again and again, then quit; null plays none.</summary>
    public int? SoakMinutes { get; init; }

    /// <summary>What the log gets the figures at: <see cref="StatsSeconds"/>, else each minute of a soak, else never.</summary>
    public int? StatsInterval => StatsSeconds ?? (SoakMinutes is null ? null : SoakStatsSeconds);

    public const string HelpText =
        """
        Overcity: a 3D open-world action game.

        Usage: Overcity [options]
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame to PATH (folders are created)
          --scene NAME        open the scene NAME instead of the default one
          --mode MODE         run the game mode MODE from the menu (GlobalGame: into the city)
          --width W           window width in pixels (default 1280, at least 320)
          --height H          window height in pixels (default 720, at least 200)
          --render-scale S    draw the 3D view at S times the window resolution (0.25 to 1, default 1)
          --data-dir PATH     keep the log file, preferences and downloaded bundles in PATH (default:
                              $OVERCITY_DATA_DIR, else the user data folder, ~/.local/share/overcity)
          --camera X,Y,Z,P,W  start with the developer camera at X,Y,Z (metres), looking P degrees
                              down (-89 to 89) and turned W degrees right of north (+Z)
          --press K@N,...     press key K (F2, X, G, R, W, ...; Click, RightClick, MiddleClick for the mouse's
                              buttons) in frame N, or hold it from frame N to M with K@N-M, with the mouse
                              still in the middle of the window: the developer tools and the player, scripted
          --spawn X,Y,Z[,W]   once the location has loaded, put the player at X,Y,Z (metres), turned W
                              degrees right of north (+Z)
          --uncapped          draw as many frames a second as the machine can (default: the display's
                              refresh rate, or 60): for measuring
          --language XX       start in language XX (En, Ru, Ja, Ur, ...) as if chosen in the menu
          --stats S           every S seconds, log the frames a second, the frame's split, memory, the
                              city's counts and the pools (development builds)
          --soak MINUTES      play a scripted round in the city (walk, a car, a block's drive, out, two
                              shots, a star and its loss) for MINUTES, logging the figures each minute,
                              then quit (development builds; opens SkyscraperCity unless --scene says)
          --help              show this text and quit

        Keys: Esc quits. Enter (or a click) on the menu starts the city game. In the city W A S D
        walk and the mouse looks; Left Alt frees the cursor. F1 switches the developer camera
        (mouse to look, W A S D to fly, Q and E down and up, Shift faster). F2 shows the sector
        net, F3 the physics debug view, F4 the navigation mesh, F6 the input channels, F12 hides
        and shows the developer panel.
        With the cursor free a click fires a debug shot; G throws a grenade, R fires a rocket,
        X sets off an explosion.
        Exit codes: 0 done, 1 no display, 2 bad options, 3 the game failed.
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException($"{name} needs a value");
                return args[++i];
            }

            options = name switch
            {
                "--help" or "-h" or "-?" => options with { ShowHelp = true },
                "--frames" => options with { Frames = ParseInt(name, Value(), 1, int.MaxValue) },
                "--screenshot" => options with { ScreenshotPath = ParseScreenshotPath(Value()) },
                "--scene" => options with { Scene = ParseName(name, Value()) },
                "--mode" => options with { GameMode = ParseName(name, Value()) },
                "--width" => options with { Width = ParseInt(name, Value(), MinWidth, MaxSize) },
                "--height" => options with { Height = ParseInt(name, Value(), MinHeight, MaxSize) },
                "--render-scale" => options with { RenderScale = ParseScale(name, Value()) },
                DataFolder.CommandLineOption => options with { DataDirectory = ParseName(name, Value()) },
                "--camera" => options with { Camera = ParseCamera(name, Value()) },
                "--press" => options with { Presses = ParsePresses(name, Value()) },
                "--uncapped" => options with { Uncapped = true },
                "--language" => options with { Language = ParseLanguage(name, Value()) },
                "--spawn" => options with { Spawn = ParseSpawn(name, Value()) },
                "--stats" => options with { StatsSeconds = ParseInt(name, Value(), 1, MaxStatsSeconds) },
                "--soak" => options with { SoakMinutes = ParseInt(name, Value(), 1, MaxSoakMinutes) },
                _ => throw new LaunchOptionsException(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\""),
            };
        }
        return options;
    }

    private static int ParseInt(string name, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new LaunchOptionsException($"{name} wants a whole number from {min} to {max}, not \"{value}\"");
        return n;
    }

    private static float ParseScale(string name, string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= MinRenderScale && s <= 1f))
            throw new LaunchOptionsException($"{name} wants a number from {MinRenderScale.ToString(CultureInfo.InvariantCulture)} to 1, not \"{value}\"");
        return s;
    }

    private static CameraPose ParseCamera(string name, string value)
    {
        var parts = value.Split(',');
        var numbers = new float[parts.Length];
        bool ok = parts.Length == 5;
        for (int i = 0; ok && i < parts.Length; i++)
            ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && float.IsFinite(numbers[i]) && MathF.Abs(numbers[i]) <= MaxCameraCoordinate;
        if (!ok || MathF.Abs(numbers[3]) > MaxCameraPitch)
            throw new LaunchOptionsException($"{name} wants X,Y,Z,PITCH,YAW (metres and degrees, pitch from -{MaxCameraPitch} to {MaxCameraPitch}), not \"{value}\"");
        return new CameraPose(new Vector3(numbers[0], numbers[1], numbers[2]), numbers[3], numbers[4]);
    }

    private static ScriptedPress[] ParsePresses(string name, string value)
    {
        var entries = value.Split(',');
        if (entries.Length > MaxPresses) throw new LaunchOptionsException($"{name} takes at most {MaxPresses} presses, not {entries.Length}");
        var presses = new ScriptedPress[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (TryParsePress(entries[i], out var press)) presses[i] = press;
            else throw new LaunchOptionsException(
                $"{name} wants KEY@FRAME or KEY@FIRST-LAST entries (a key such as F2 or W, or {ClickName}, {RightClickName}, {MiddleClickName}; frames from 1), not \"{entries[i]}\"");
        }
        return presses;
    }

    private static bool TryParsePress(string entry, out ScriptedPress press)
    {
        press = default;
        var parts = entry.Split('@');
        if (parts.Length != 2) return false;
        var frames = parts[1].Split('-');
        if (frames.Length > 2 || !TryParseFrame(frames[0], out int first)) return false;
        int last = first;
        if (frames.Length == 2 && (!TryParseFrame(frames[1], out last) || last < first)) return false;
        int? until = frames.Length == 2 ? last : null;
        string control = parts[0];
        if (control.Equals(ClickName, StringComparison.OrdinalIgnoreCase)) press = new ScriptedPress(first, null, until);
        else if (control.Equals(RightClickName, StringComparison.OrdinalIgnoreCase)) press = new ScriptedPress(first, null, until, MouseButton.Right);
        else if (control.Equals(MiddleClickName, StringComparison.OrdinalIgnoreCase)) press = new ScriptedPress(first, null, until, MouseButton.Middle);
        else if (TryParseKey(control, out var key)) press = new ScriptedPress(first, key, until);
        else return false;
        return true;
    }

    private static bool TryParseFrame(string text, out int frame) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1;

    private static SpawnPose ParseSpawn(string name, string value)
    {
        var parts = value.Split(',');
        var numbers = new float[parts.Length];
        bool ok = parts.Length is 3 or 4;
        for (int i = 0; ok && i < parts.Length; i++)
            ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && float.IsFinite(numbers[i]) && MathF.Abs(numbers[i]) <= MaxCameraCoordinate;
        if (!ok) throw new LaunchOptionsException($"{name} wants X,Y,Z or X,Y,Z,YAW (metres and degrees), not \"{value}\"");
        return new SpawnPose(new Vector3(numbers[0], numbers[1], numbers[2]), parts.Length == 4 ? numbers[3] : 0f);
    }

    private static bool TryParseKey(string text, out Key? key)
    {
        key = null;
        // Names only: a number would name any value of the enumeration.
        if (text.Length == 0 || char.IsAsciiDigit(text[0]) || text[0] is '-' or '+') return false;
        if (!Enum.TryParse(text, ignoreCase: true, out Key k) || k is Key.None or Key.Count) return false;
        key = k;
        return true;
    }

    private static LanguageType ParseLanguage(string name, string value)
    {
        // Member names only: a number or a list ("En,Ru") would parse into some value too, and None is no language.
        foreach (var language in LocalizationFileManager.AllLanguages)
            if (string.Equals(language.ToString(), value, StringComparison.OrdinalIgnoreCase)) return language;
        throw new LaunchOptionsException($"{name} wants one of {string.Join(", ", LocalizationFileManager.AllLanguages)}, not \"{value}\"");
    }

    private static string ParseName(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new LaunchOptionsException($"{name} needs a value");
        return value;
    }

    private static string ParseScreenshotPath(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new LaunchOptionsException("--screenshot needs a value");
        // The window library picks the format from the extension and writes nothing for one it does not know.
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new LaunchOptionsException($"--screenshot writes PNG files; \"{value}\" does not end in .png");
        return value;
    }
}

/// <summary>
/// A key pressed in <paramref name="Frame"/>, or a mouse button (<paramref name="Button"/>) when <paramref name="Key"/>
/// is null; held down through <paramref name="LastFrame"/> when that is given.
/// </summary>
public readonly record struct ScriptedPress(int Frame, Key? Key, int? LastFrame = null, MouseButton Button = MouseButton.Left)
{
    public bool IsDownIn(long frame) => frame >= Frame && frame <= (LastFrame ?? Frame);
}

/// <summary>Where to put the player: yaw positive turns right of north, in degrees.</summary>
public readonly record struct SpawnPose(Vector3 Position, float Yaw);

/// <summary>A camera's place and view: pitch positive looks down, yaw positive turns right, in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, float Pitch, float Yaw);

public sealed class LaunchOptionsException(string message) : Exception(message);
