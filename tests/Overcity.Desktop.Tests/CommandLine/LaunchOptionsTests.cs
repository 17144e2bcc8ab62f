/*
 * Checks how LaunchOptions.Parse turns an argument array into options, and what it says when it
 * refuses. Accepted input is compared with the expected options or with the one property in
 * question; refused input has to throw LaunchOptionsException, whose message is matched in full or
 * by a fragment. The wording and the ranges quoted in those messages are therefore part of what is
 * tested, and changing them means changing the cases here.
 */
using Overcity.Desktop.CommandLine;
using Overcity.Engine.Input;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Desktop.Tests.CommandLine;

public class LaunchOptionsTests
{
    [Fact]
    public void NoArguments_GiveTheDefaults()
    {
        var o = LaunchOptions.Parse([]);
        Assert.Equal(new LaunchOptions(), o);
        // Spelled out as numbers because the comparison above would pass whatever the defaults
        // were.
        Assert.Equal((1280, 720, 1f), (o.Width, o.Height, o.RenderScale));
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
    }

    [Fact]
    public void EveryOption_InBothSpellings()
    {
        // Compared as a whole, so an option that also disturbed a property not listed here would
        // fail. The camera value starts with a minus and must still be read as a value, not as an
        // option.
        var expected = new LaunchOptions
        {
            Frames = 300, ScreenshotPath = "out/ci/shot.png", Scene = "Demo", Width = 1920, Height = 1080, RenderScale = 0.5f,
            DataDirectory = "/tmp/oc", GameMode = "Mission/Assault",
            Camera = new CameraPose(new System.Numerics.Vector3(-12.5f, 40f, 3f), 30f, -90f),
        };
        Assert.Equal(expected, LaunchOptions.Parse(
            ["--frames", "300", "--screenshot", "out/ci/shot.png", "--scene", "Demo", "--width", "1920", "--height", "1080", "--render-scale", "0.5",
             "--data-dir", "/tmp/oc", "--mode", "Mission/Assault", "--camera", "-12.5,40,3,30,-90"]));
        // Here option and value share one argument, 9 strings against 18 above, and the result has
        // to be equal.
        Assert.Equal(expected, LaunchOptions.Parse(
            ["--frames=300", "--screenshot=out/ci/shot.png", "--scene=Demo", "--width=1920", "--height=1080", "--render-scale=0.5",
             "--data-dir=/tmp/oc", "--mode=Mission/Assault", "--camera=-12.5,40,3,30,-90"]));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_IsRecognisedAmongOtherOptions(string help) =>
        Assert.True(LaunchOptions.Parse(["--frames", "5", help]).ShowHelp);

    /// <summary>
    /// Several cases sit just outside a limit: 0 for --stats, 1441 for --soak, a pitch of 90. NaN
    /// is a case of its own because .NET parses it as a number and its comparisons with &lt; and
    /// &gt; are both false, so a plain "below or above" test would let it through. Blank text
    /// counts as a missing value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "whole number from 1")]
    [InlineData("--frames", "-5", "\"-5\"")]
    [InlineData("--frames", "ten", "\"ten\"")]
    [InlineData("--width", "100", "from 320 to 16384")]
    [InlineData("--height", "99999", "from 200 to 16384")]
    [InlineData("--render-scale", "2", "from 0.25 to 1")]
    [InlineData("--render-scale", "NaN", "\"NaN\"")]
    [InlineData("--screenshot", "shot.jpg", "does not end in .png")]
    [InlineData("--scene", " ", "needs a value")]
    [InlineData("--data-dir", "", "needs a value")]
    [InlineData("--camera", "1,2,3", "X,Y,Z,PITCH,YAW")]
    [InlineData("--camera", "1,2,3,90,0", "pitch from -89 to 89")]
    [InlineData("--camera", "1,2,NaN,0,0", "\"1,2,NaN,0,0\"")]
    [InlineData("--camera", "1e9,2,3,0,0", "\"1e9,2,3,0,0\"")]
    [InlineData("--stats", "0", "from 1 to 3600")]
    [InlineData("--soak", "1441", "from 1 to 1440")]
    [InlineData("--soak", "half", "\"half\"")]
    public void BadValues_AreRefusedWithAMessageNamingThem(string option, string value, string fragment)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse([option, value]));
        Assert.Contains(option, e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// In the second case --width must not be swallowed as the value of --frames, so the complaint
    /// is about --frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--width", "800" }, "--frames needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "Demo" }, "unexpected argument \"Demo\"")]
    public void MissingValues_AndUnknownArguments_AreRefused(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args)).Message);

    [Fact]
    public void Press_ScriptsKeysAndClicksByFrame()
    {
        // Without the option the list is null, not empty.
        Assert.Null(LaunchOptions.Parse([]).Presses);
        // Entries stay in the order written, not sorted by frame: G@5 comes last although it
        // shares its frame with F2. Key names ignore case, and a click has no key.
        Assert.Equal(
            [new ScriptedPress(5, Key.F2), new ScriptedPress(120, null), new ScriptedPress(121, Key.X), new ScriptedPress(5, Key.G)],
            LaunchOptions.Parse(["--press", "F2@5,Click@120,x@121,G@5"]).Presses);
    }

    [Fact]
    public void Press_HoldsKeysAndButtonsOverFrames()
    {
        var presses = LaunchOptions.Parse(["--press", "W@100-400,RightClick@5-9,middleclick@7,D@250-250"]).Presses!;
        // The third argument is the last frame held. D@250-250 keeps its end of 250, while a press
        // without a range has null there.
        Assert.Equal(
            [new ScriptedPress(100, Key.W, 400), new ScriptedPress(5, null, 9, MouseButton.Right), new ScriptedPress(7, null, null, MouseButton.Middle), new ScriptedPress(250, Key.D, 250)],
            presses);
        // Both ends of a range count: 100 and 400 are down, 99 and 401 are not. Without an end the
        // press lasts for its one frame.
        Assert.Equal([false, true, true, false], new long[] { 99, 100, 400, 401 }.Select(f => presses[0].IsDownIn(f)));
        Assert.Equal([false, true, false], new long[] { 6, 7, 8 }.Select(f => presses[2].IsDownIn(f)));
    }

    /// <summary>
    /// Covers reversed, open and three-part ranges, frames below 1, names that are not accepted and
    /// an empty entry after a trailing comma. Enum.TryParse takes digits as a value, so a parser
    /// built on it has to turn "7" away itself.
    /// </summary>
    [Theory]
    [InlineData("W@400-100")]
    [InlineData("W@0-10")]
    [InlineData("W@5-")]
    [InlineData("W@5-6-7")]
    [InlineData("LeftClick@5")]
    [InlineData("F2")]
    [InlineData("F2@0")]
    [InlineData("F2@-3")]
    [InlineData("Nope@10")]
    [InlineData("None@10")]
    [InlineData("7@10")]
    [InlineData("F2@10@11")]
    [InlineData("F2@10,")]
    public void Press_RefusesWhatIsNotKeyAtFrame(string value) =>
        Assert.Contains("KEY@FRAME", Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--press", value])).Message);

    /// <summary>
    /// 65 entries, one over the bound and each well formed, so only their number can be the reason
    /// for refusal.
    /// </summary>
    [Fact]
    public void Press_TakesABoundedScript() =>
        Assert.Contains("at most 64", Assert.Throws<LaunchOptionsException>(() =>
            LaunchOptions.Parse(["--press", string.Join(',', Enumerable.Range(1, 65).Select(i => $"X@{i}"))])).Message);

    [Theory]
    [InlineData("Ru", LanguageType.Ru)]
    [InlineData("ur", LanguageType.Ur)]
    [InlineData("En", LanguageType.En)]
    public void Language_TakesAMemberName(string value, LanguageType language) =>
        Assert.Equal(language, LaunchOptions.Parse(["--language", value]).Language);

    /// <summary>
    /// Enum.TryParse accepts numbers such as 1000 and -1, and lists such as "En,Ru", so parsing by
    /// it alone would not refuse these. The message has to list the languages that can be chosen.
    /// </summary>
    [Theory]
    [InlineData("None")]
    [InlineData("1000")]
    [InlineData("Klingon")]
    [InlineData("-1")]
    [InlineData("En,Ru")]
    public void Language_RefusesWhatIsNotALanguage(string value) =>
        Assert.Contains("En, Bn, Es", Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--language", value])).Message);

    [Theory]
    [InlineData("1,2,3", 1f, 2f, 3f, 0f)]
    [InlineData("-40.5,1.7,300,90", -40.5f, 1.7f, 300f, 90f)]
    public void Spawn_TakesAPlaceAndAnOptionalHeading(string value, float x, float y, float z, float yaw)
    {
        // No --spawn gives null, which keeps "not asked for" apart from a spawn at the origin.
        Assert.Null(LaunchOptions.Parse([]).Spawn);
        Assert.Equal(new SpawnPose(new System.Numerics.Vector3(x, y, z), yaw), LaunchOptions.Parse(["--spawn", value]).Spawn);
    }

    [Theory]
    [InlineData("1,2")]
    [InlineData("1,2,3,4,5")]
    [InlineData("1,NaN,3")]
    [InlineData("1,2,1e9")]
    [InlineData("a,b,c")]
    public void Spawn_RefusesWhatIsNotAPlace(string value) =>
        Assert.Contains($"--spawn wants X,Y,Z or X,Y,Z,YAW (metres and degrees), not \"{value}\"",
            Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--spawn", value])).Message);

    /// <summary>
    /// With neither option there is no interval. --soak alone brings its own constant, not its
    /// value of 30, and an explicit --stats wins over it. The constant has to stay a const to be
    /// usable in an attribute.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--stats", "5" }, 5)]
    [InlineData(new[] { "--soak", "30" }, LaunchOptions.SoakStatsSeconds)]
    [InlineData(new[] { "--soak", "30", "--stats", "10" }, 10)]
    public void Stats_ComeAtTheirIntervalOrEachMinuteOfASoak(string[] args, int? interval) =>
        Assert.Equal(interval, LaunchOptions.Parse(args).StatsInterval);

    [Fact]
    public void HelpText_NamesEveryOption()
    {
        // The list is kept by hand: a new option is only checked once it is added here.
        foreach (var option in new[] { "--frames", "--screenshot", "--scene", "--width", "--height", "--render-scale", "--data-dir", "--mode", "--camera", "--press", "--language", "--spawn", "--stats", "--soak", "--help" })
            Assert.Contains(option, LaunchOptions.HelpText);
    }
}
