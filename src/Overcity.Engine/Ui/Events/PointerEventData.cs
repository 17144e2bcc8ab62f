using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>
/// One pointer (a finger, or the mouse as pointer 0) as the UI sees it. The UI system keeps one per pointer and
/// reuses it for every event of that pointer, so handlers must not keep it past the call (copy what they need).
/// Positions are screen pixels, top-left origin.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Where the pointer went down (the last press).</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>A drag has begun (the pointer travelled past the threshold while pressed).</summary>
    public bool IsDragging { get; internal set; }
    /// <summary>Whether the drag waits for the threshold; a potential-drag handler may switch it off for this press.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Wheel movement this frame (mouse only), in notches; positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>Presses in quick succession on the same element (a double click is 2).</summary>
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>The element under the pointer that caught it this frame.</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The element under the pointer when it went down.</summary>
    public SceneObject? PressHit { get; internal set; }
    /// <summary>The object that received the press (pointer down, or the click handler); cleared when a drag takes over.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }

    public float DistanceFromPress => Vector2.Distance(Position, PressPosition);

    internal readonly List<SceneObject> HoverChain = [];
    internal bool Seen;
    internal SceneObject? LastPress;

    internal void Reset(int id)
    {
        PointerId = id;
        Position = PressPosition = Delta = default;
        IsPressed = IsDragging = Used = false;
        UseDragThreshold = true;
        ScrollDelta = 0;
        ClickCount = 0;
        ClickTime = double.NegativeInfinity;
        Hovered = PressHit = PointerPress = PointerDrag = LastPress = null;
        HoverChain.Clear();
    }

    public override string ToString() => $"pointer {PointerId} at {Position} (pressed {IsPressed}, dragging {IsDragging})";
}
