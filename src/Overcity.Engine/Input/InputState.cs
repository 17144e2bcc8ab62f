using System.Numerics;

namespace Overcity.Engine.Input;

/// <summary>Keys the game knows. The front end maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One finger or the mouse: id 0 is the mouse on the desktop.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool IsDown);

/// <summary>
/// This frame's input, filled by the front end before the frame runs (tests fill it directly).
/// "Pressed" and "released" hold for exactly the frame in which the change was seen.
/// </summary>
public sealed class InputState
{
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] pressed = new bool[(int)Key.Count];
    private readonly bool[] released = new bool[(int)Key.Count];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly List<PointerSample> pointers = [];

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }
    public IReadOnlyList<PointerSample> Pointers => pointers;
    /// <summary>
    /// Whether the mouse is captured for looking around, by the game or by the developer camera; the front end hides
    /// the cursor and the mouse stops being the UI's pointer.
    /// </summary>
    public bool CursorLocked { get; set; }
    /// <summary>Whether the developer camera has the mouse (the front end sets it): the game's own bindings keep still.</summary>
    public bool DeveloperCameraHoldsMouse { get; set; }
    /// <summary>Whether the game itself holds the cursor: captured, and not for the developer camera.</summary>
    public bool GameHoldsCursor => CursorLocked && !DeveloperCameraHoldsMouse;

    public bool IsDown(Key key) => down[(int)key];
    public bool WasPressed(Key key) => pressed[(int)key];
    public bool WasReleased(Key key) => released[(int)key];
    public bool IsDown(MouseButton b) => mouseDown[(int)b];
    public bool WasPressed(MouseButton b) => mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => mouseReleased[(int)b];

    /// <summary>Sets a key's state for this frame; a change from the last frame counts as pressed or released.</summary>
    public void SetKey(Key key, bool isDown)
    {
        int i = (int)key;
        if (isDown && !down[i]) pressed[i] = true;
        if (!isDown && down[i]) released[i] = true;
        down[i] = isDown;
    }

    public void SetMouseButton(MouseButton button, bool isDown)
    {
        int i = (int)button;
        if (isDown && !mouseDown[i]) mousePressed[i] = true;
        if (!isDown && mouseDown[i]) mouseReleased[i] = true;
        mouseDown[i] = isDown;
    }

    public void SetMouse(Vector2 position, Vector2 delta, float wheel)
    {
        MousePosition = position;
        MouseDelta = delta;
        Wheel = wheel;
    }

    /// <summary>Replaces this frame's pointers (touches, or the mouse as pointer 0).</summary>
    public void SetPointers(ReadOnlySpan<PointerSample> samples)
    {
        pointers.Clear();
        foreach (var s in samples) pointers.Add(s);
    }

    public void SetPointer(PointerSample sample)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Id == sample.Id) { pointers[i] = sample; return; }
        pointers.Add(sample);
    }

    /// <summary>Ends a pointer (a lifted finger, a mouse gone from the window); called every frame it stays away, so it allocates nothing.</summary>
    public void RemovePointer(int id)
    {
        for (int i = pointers.Count - 1; i >= 0; i--)
            if (pointers[i].Id == id) pointers.RemoveAt(i);
    }

    /// <summary>Clears the one-frame flags; the runtime calls this at the end of every frame.</summary>
    internal void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        MouseDelta = Vector2.Zero;
        Wheel = 0;
    }
}
