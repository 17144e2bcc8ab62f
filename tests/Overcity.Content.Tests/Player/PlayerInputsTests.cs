/*
 * Checks how keys, mouse buttons, mouse travel and the wheel turn into values on the input
 * manager's channels. The constructor loads only the global scene, which provides the input
 * manager, and each test sets the host's input state, steps a frame and reads the channels back.
 * Held controls stay in that state until a test releases them, so one frame can build on the last.
 * Most of the tests lock the cursor first, because controls are read only while the game holds it.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.World.Scenes;

namespace Overcity.Content.Tests.Player;

/// <summary>The keyboard and mouse through the global scene's binding table, on the headless input snapshot.</summary>
public sealed class PlayerInputsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PlayerInputsTests()
    {
        // The content has to be registered before the global scene can be loaded by name. The load
        // must finish within 30 frames.
        GameContent.Register(host.Runtime);
        var op = host.Runtime.Scenes.LoadAsync(GameScenes.Global);
        Assert.True(host.RunUntil(() => op.IsDone, 30));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static IInputManager Inputs => GlobalContext.Instance.GetBean<IInputManager>();
    private InputState State => host.Runtime.Input;

    /// <summary>Every channel's value after one frame with the given controls held.</summary>
    private float[] Frame(Action<InputState> hold)
    {
        hold(State);
        host.Step();
        // Callers index this array with (int)channel. That holds only while the channel values run
        // from zero without gaps and None lies outside that run, since None is left out here.
        return Enum.GetValues<InputType>().Where(t => t != InputType.None).Select(Inputs.GetLastValue).ToArray();
    }

    private void ReleaseAll()
    {
        // None and Count are enum members but not keys, so they are skipped.
        foreach (var key in Enum.GetValues<Key>()) if (key is not (Key.None or Key.Count)) State.SetKey(key, false);
        foreach (var b in Enum.GetValues<MouseButton>()) State.SetMouseButton(b, false);
    }

    /// <summary>
    /// One row for each control and channel, written out by hand. A control that drives several
    /// channels has several rows: Space appears for Jump, Dive and VerticalHelicopter.
    /// </summary>
    public static TheoryData<string, InputType, float> Rows() => new()
    {
        { "W", InputType.VerticalMove, 1 }, { "S", InputType.VerticalMove, -1 },
        { "D", InputType.HorizontalMove, 1 }, { "A", InputType.HorizontalMove, -1 },
        { "Space", InputType.Jump, 1 }, { "Space", InputType.Dive, 1 }, { "Space", InputType.VerticalHelicopter, 1 },
        { "LeftControl", InputType.Dive, -1 }, { "LeftControl", InputType.VerticalHelicopter, -1 },
        { "LeftShift", InputType.Sprint, 1 }, { "E", InputType.Interact, 1 }, { "Q", InputType.ChangeWeapon, 1 },
        { "F", InputType.Kick, 1 }, { "Digit1", InputType.UseMedKit, 1 }, { "Digit2", InputType.UseArmor, 1 },
        { "Digit3", InputType.UseRepaitKit, 1 }, { "Digit4", InputType.UseEnergyDrink, 1 },
        { "B", InputType.AerostatBind, 1 }, { "N", InputType.AerostatUnbind, 1 },
        { "Right", InputType.HorizontalScrollMap, PlayerInputs.MapScrollWeight }, { "Left", InputType.HorizontalScrollMap, -PlayerInputs.MapScrollWeight },
        { "Up", InputType.VerticalScrollMap, PlayerInputs.MapScrollWeight }, { "Down", InputType.VerticalScrollMap, -PlayerInputs.MapScrollWeight },
        { "MouseRight", InputType.Aim, 1 }, { "MouseLeft", InputType.Shoot, 1 }, { "MouseMiddle", InputType.Fire2, 1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_control_held_while_the_game_holds_the_cursor_drives_its_channel_and_only_its_own(string control, InputType channel, float value)
    {
        Assert.True(Inputs.GetStandaloneInputsStatus());
        State.CursorLocked = true;
        void Hold(InputState s, bool down)
        {
            // A name that parses as a key is a key. Otherwise the "Mouse" prefix is cut off and
            // the rest names the button, so "MouseRight" gives Right, while plain "Right" is the
            // arrow key.
            if (Enum.TryParse(control, out Key key)) s.SetKey(key, down);
            else s.SetMouseButton(Enum.Parse<MouseButton>(control["Mouse".Length..]), down);
        }

        var values = Frame(s => Hold(s, true));
        // The length must equal the number of channels, because the comparison below covers whole
        // arrays. A new channel means changing this number.
        var expected = new float[24];
        // Fills in every channel the binding table gives this control, so for Space three entries
        // are set and the rest must stay zero.
        foreach (var row in PlayerInputs.Bindings().Where(r => r.Control == control)) expected[(int)row.Channel] = row.Value;
        // Compares the table with the hand-written row first; without this, a wrong binding would
        // confirm itself in the next check.
        Assert.Equal(value, expected[(int)channel]);
        Assert.Equal(expected, values);

        Assert.All(Frame(s => Hold(s, false)), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(Key.W, Key.S, InputType.VerticalMove)]
    [InlineData(Key.D, Key.A, InputType.HorizontalMove)]
    [InlineData(Key.Space, Key.LeftControl, InputType.Dive)]
    public void Opposite_controls_held_together_cancel(Key plus, Key minus, InputType channel)
    {
        State.CursorLocked = true;
        Assert.Equal(1f, Frame(s => s.SetKey(plus, true))[(int)channel]);
        // The first key is still down, as Frame releases nothing, so the two values of +1 and -1
        // add up to 0.
        Assert.Equal(0f, Frame(s => s.SetKey(minus, true))[(int)channel]);
    }

    [Fact]
    public void The_mouse_moved_up_and_right_by_a_hundredth_of_the_long_side_looks_up_and_turns_right_and_the_wheel_zooms()
    {
        State.CursorLocked = true;
        float longSide = Math.Max(host.Runtime.Display.Width, host.Runtime.Display.Height);
        // Screen Y grows downwards, so moving up is negative travel. With a long side of 1280 the
        // mouse moves 12.8 to the right and 12.8 up.
        var values = Frame(s => s.SetMouse(new Vector2(640, 360), new Vector2(0.01f * longSide, -0.01f * longSide), 1f));
        // Both channels come out negative: rightward travel changes sign on its way to Horizontal,
        // while upward travel is negative already and keeps its sign on Vertical.
        float expected = -0.01f * PlayerInputs.MouseSensitivity;
        Assert.Equal(expected, values[(int)InputType.Horizontal], 5);
        Assert.Equal(expected, values[(int)InputType.Vertical], 5);
        Assert.Equal(1f, values[(int)InputType.MapZoom]);
        // The travel is per frame: a still mouse looks nowhere.
        values = Frame(_ => { });
        Assert.Equal(0f, values[(int)InputType.Horizontal]);
        Assert.Equal(0f, values[(int)InputType.MapZoom]);
    }

    [Fact]
    public void Nothing_is_read_while_the_cursor_is_free_or_the_developer_camera_has_the_mouse_and_what_was_held_is_let_go()
    {
        State.CursorLocked = true;
        Assert.Equal(1f, Frame(s => s.SetKey(Key.W, true))[(int)InputType.VerticalMove]);

        State.DeveloperCameraHoldsMouse = true;
        // W is still held from the frame before, so this shows both that D is not read and that
        // W's channel falls back to zero.
        Assert.All(Frame(s => s.SetKey(Key.D, true)), v => Assert.Equal(0f, v));
        State.DeveloperCameraHoldsMouse = false;
        // D was pressed while input was blocked and never released, so it counts as soon as the
        // block ends, without a new press.
        Assert.Equal(1f, Frame(_ => { })[(int)InputType.HorizontalMove]);

        State.CursorLocked = false;
        Assert.All(Frame(s => s.SetMouse(Vector2.Zero, new Vector2(50, 50), 1f)), v => Assert.Equal(0f, v));

        // A touch control's value is not overwritten by a keyboard that is not acting.
        Inputs.RaiseInputEvent(InputType.VerticalMove, 0.5f);
        // The channels were already let go in the frame before, so an idle keyboard has nothing
        // more to reset and the raised value survives.
        Assert.Equal(0.5f, Frame(_ => { })[(int)InputType.VerticalMove]);
        ReleaseAll();
    }

    [Fact]
    public void Left_Alt_frees_and_takes_the_cursor_only_while_a_location_is_in()
    {
        State.SetKey(Key.LeftAlt, true);
        host.Step();
        Assert.False(State.CursorLocked); // the menu's cursor is the UI's
        State.SetKey(Key.LeftAlt, false);
        host.Step();

        var db = host.Runtime.Assets.Get<ScenesDatabase>(GameScenes.DatabaseAsset);
        // The scene needs two entries: the database marks it as a location, which is what lets the
        // game take the cursor, and the registry below says how to build it.
        db.Scenes.Add(new SceneContainer { SceneName = "Yard", SceneType = SceneType.Location });
        db.Enable();
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Yard", "Scenes/Yard", b => b.Create("Ground")));
        GlobalContext.Instance.GetBean<ILoadSceneManager>().LoadScene("Yard", LoadSceneMode.Additive, activateAfterLoad: true);
        // Waits for the cursor itself and not for the load, as taking the cursor is the effect
        // under test.
        Assert.True(host.RunUntil(() => State.CursorLocked, 30), "the game did not take the cursor when the location came in");

        State.SetKey(Key.LeftAlt, true);
        host.Step();
        Assert.False(State.CursorLocked);
        State.SetKey(Key.LeftAlt, false);
        // The release needs a frame of its own, or the next press would look like the same one
        // still held. The first press frees the cursor and the second takes it back.
        host.Step();
        State.SetKey(Key.LeftAlt, true);
        host.Step();
        Assert.True(State.GameHoldsCursor);
    }
}
