using System.Numerics;
using Overcity.Engine.Input;
using Raylib_cs;
using EngineMouseButton = Overcity.Engine.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Overcity.Desktop.Input;

/// <summary>
/// Copies the window's keyboard and mouse state into the engine's input snapshot once per frame, before the frame
/// runs, and hides and captures the cursor while the game asks for <see cref="InputState.CursorLocked"/>. The mouse is the
/// UI's pointer 0 (left button pressed is pointer down) while the cursor is free and over the window.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Pointer id of the mouse in the engine's pointer list.</summary>
    public const int MousePointerId = 0;

    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private bool cursorLocked;

    public void Fill(InputState input)
    {
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl));
        input.SetMouseButton(EngineMouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        input.SetMouseButton(EngineMouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        input.SetMouseButton(EngineMouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));

        var position = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            // Capturing or freeing the cursor moves it; that jump is not the player's movement.
            delta = Vector2.Zero;
        }
        input.SetMouse(position, delta, Raylib.GetMouseWheelMove());
        // A captured mouse looks around rather than points; a mouse gone from the window points at nothing, unless it
        // left while pressed (a drag carries on until it is let go).
        bool pressed = Raylib.IsMouseButtonDown(RlMouseButton.Left);
        if (!cursorLocked && (pressed || Raylib.IsCursorOnScreen())) input.SetPointer(new PointerSample(MousePointerId, position, pressed));
        else input.RemovePointer(MousePointerId);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return map.ToArray();
    }
}
