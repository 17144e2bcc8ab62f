/*
 * Draws a live read-out of input, actor, camera and police state, meant to be called once a frame
 * with the window's width. Draw passes through only when the panel is on in a development build;
 * it then has Refresh rebuild the text, measures it and paints a box to fit. Refresh first lets
 * FindServices renew the cached service references, and any that is null costs only its own part
 * of the text. The key registered in the constructor flips IsOn, which starts false.
 */
using System.Globalization;
using System.Numerics;
using Overcity.Desktop.Text;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Raylib_cs;

namespace Overcity.Desktop.Overlay;

/// <summary>
/// F6 (development builds): a panel at the right with the 24 input channels' last values, the stand-alone switch, who
/// holds the cursor, the player's current actor, the camera's focus (the run-time id under the crosshair) and the police: points, stars and the last crime. Redrawn each frame from one cached text, rewritten only when it changes.
/// </summary>
public sealed class InputOverlay : IDisposable
{
    public const Key ToggleKey = Key.F6;
    public const float LineSize = 17f;
    public const float Margin = 12f;
    public const float Padding = 10f;
    /// <summary>Below the frames-per-second panel.</summary>
    public const float Top = 64f;
    public const int ChannelsPerLine = 3;
    /// <summary>Frames between two looks for a service that was not there.</summary>
    public const int LookupInterval = 30;
    public const int TextScratchLength = 2048;

    private static readonly Raylib_cs.Color PanelColor = new(12, 16, 24, 190);
    private static readonly Raylib_cs.Color TextColor = new(205, 230, 205, 255);
    /// <summary>
    /// Built once, without None and sorted by value, so the channels keep the same places in the
    /// grid from frame to frame.
    /// </summary>
    private static readonly InputType[] Channels = [.. Enum.GetValues<InputType>().Where(t => t != InputType.None).Order()];

    private readonly Runtime runtime;
    private readonly GameFont font;
    private readonly TextBuffer text = new();
    private IInputManager? inputs;
    private ICurrentActorProcessor? processor;
    private ICameraManager? camera;
    private IPoliceManager? police;
    private IPlayerActor? namedActor;
    private string actorName = "none";
    private int framesToLookup;

    public InputOverlay(Runtime runtime, GameFont font)
    {
        this.runtime = runtime;
        this.font = font;
        DeveloperKeys.Of(runtime).Register(ToggleKey, "input channels", () => IsOn = !IsOn, () => IsOn);
    }

    public bool IsOn { get; private set; }

    public void Draw(int windowWidth)
    {
        if (!IsOn || !runtime.IsDevelopmentBuild) return;
        // Must come before the measuring, since the box takes its size from the text set here.
        Refresh();
        var size = font.Measure(text, LineSize);
        // Anchored by its right edge: with a window 1280 wide and text 300 wide, x is 1280 - 12 -
        // 300 - 20 = 948 and the width 320, ending 12 short of the window's edge.
        var panel = new Rectangle(windowWidth - Margin - size.X - 2 * Padding, Top, size.X + 2 * Padding, size.Y + 2 * Padding);
        Raylib.DrawRectangleRec(panel, PanelColor);
        font.Draw(text, new Vector2(panel.X + Padding, panel.Y + Padding), LineSize, TextColor);
    }

    private void Refresh()
    {
        FindServices();
        // On the stack, so composing the text needs no heap buffer. n counts the characters kept
        // and grows only when a write succeeds, so a piece that does not fit is left out whole.
        Span<char> scratch = stackalloc char[TextScratchLength];
        var inv = CultureInfo.InvariantCulture;
        var input = runtime.Input;
        string cursor = input.DeveloperCameraHoldsMouse ? "developer camera" : input.CursorLocked ? "game" : "free";
        int n = 0, w;
        if (inputs is null)
        {
            scratch.TryWrite(inv, $"no input manager here · cursor {cursor}", out n);
        }
        else
        {
            scratch.TryWrite(inv, $"stand-alone inputs {(inputs.GetStandaloneInputsStatus() ? "on" : "off")} · cursor {cursor}", out n);
            for (int i = 0; i < Channels.Length; i++)
            {
                var type = Channels[i];
                // Indices 0, 3, 6 and so on start a new line; the others follow on the same one.
                string gap = i % ChannelsPerLine == 0 ? "\n" : "   ";
                if (scratch[n..].TryWrite(inv, $"{gap}{type} {inputs.GetLastValue(type):0.###}", out w)) n += w;
            }
        }
        if (scratch[n..].TryWrite(inv, $"\nactor: {ActorName()}", out w)) n += w;
        if (camera is not null)
        {
            var focus = camera.GetCameraFocus();
            bool written = focus.GotObject
                ? scratch[n..].TryWrite(inv, $"\nfocus: id {focus.HittedId} at {focus.RaycastHit.Distance:0.0} m", out w)
                : scratch[n..].TryWrite(inv, $"\nfocus: nothing within {CameraManager.MaxFocusDistance:0} m", out w);
            if (written) n += w;
        }
        if (police is not null && scratch[n..].TryWrite(inv, $"\npolice: {police.CurrentCriminalPoints()} points, {police.CurrentCriminalStars()} stars", out w)) n += w;
        // Continues the police line, so it has no line break of its own. The amount's format shows
        // its sign: 5 gives +5, -5 gives -5 and 0 gives 0.
        bool lastWritten = police switch
        {
            PoliceManager { LastCrime: { } last } => scratch[n..].TryWrite(inv, $", last crime {last.Kind} (id {last.InjuredID}, {last.Amount:+0;-0;0} points)", out w),
            StandInPoliceManager { Crimes: > 0 } standIn => scratch[n..].TryWrite(inv, $", {standIn.Crimes} crimes counted, last {standIn.LastCrime} (id {standIn.LastInjuredID})", out w),
            _ => false,
        };
        if (lastWritten) n += w;
        text.Set(scratch[..n]);
    }

    private string ActorName()
    {
        var actor = processor?.CurrentActor;
        // Compared by reference, so ToString runs only when another actor takes over, not each
        // frame.
        if (!ReferenceEquals(actor, namedActor))
        {
            namedActor = actor;
            actorName = actor?.ToString() ?? "none";
        }
        return actorName;
    }

    /// <summary>Keeps what it found; looks again now and then for what is missing or gone with its scene.</summary>
    private void FindServices()
    {
        // The fields are interfaces, so liveness can be asked only of implementations that are
        // components; others are kept once found.
        if (inputs is Component c && !c.IsAlive()) inputs = null;
        if (processor is Component p && !p.IsAlive()) processor = null;
        if (camera is Component m && !m.IsAlive()) camera = null;
        if (police is Component pm && !pm.IsAlive()) police = null;
        if (inputs is not null && processor is not null && camera is not null && police is not null) return;
        // Starting from 0, the first call searches at once. After a search sets 30, the next 29
        // calls with something missing return here and the 30th searches again.
        if (--framesToLookup > 0) return;
        framesToLookup = LookupInterval;
        inputs ??= ContextProbe.Global<IInputManager>();
        processor ??= ContextProbe.Scene<ICurrentActorProcessor>();
        camera ??= ContextProbe.Scene<ICameraManager>();
        police ??= ContextProbe.Scene<IPoliceManager>();
    }

    /// <summary>
    /// Releases only the text buffer made here; the font was passed in and is left alone.
    /// </summary>
    public void Dispose() => text.Dispose();
}
