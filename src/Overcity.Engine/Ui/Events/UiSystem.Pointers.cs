/*
 * Turns the frame's input samples into enter, exit, down, up, click, drag and scroll calls on UI
 * components. ProcessPointers matches samples to tracked pointers by id, runs Process on each,
 * then releases and recycles pointers that had no sample. Process updates hover first, then runs
 * Press, DragStep and Release in that order, all working from the state kept in the pointer's
 * PointerEventData. Events reach components through Send, on a target that FindHandler picks by
 * walking up the parents or that an earlier press or hover stored.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

public sealed partial class UiSystem
{
    private readonly List<PointerEventData> pointers = [];
    /// <summary>
    /// Retired event objects awaiting reuse by Track, which resets them before they go back into
    /// use.
    /// </summary>
    private readonly List<PointerEventData> spare = [];
    /// <summary>
    /// Scratch list for UpdateHover, refilled on every call; the lasting copy is the pointer's own
    /// HoverChain.
    /// </summary>
    private readonly List<SceneObject> newChain = [];

    /// <summary>The pointers the UI tracks now (pressed touches and the hovering mouse).</summary>
    public IReadOnlyList<PointerEventData> Pointers => pointers;

    /// <summary>Whether a pointer is over an element that catches it: input for the 3D view should then be left alone.</summary>
    public bool IsPointerOverUi(int pointerId)
    {
        foreach (var p in pointers) if (p.PointerId == pointerId) return p.Hovered is not null;
        return false;
    }

    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in pointers) if (p.PointerId == pointerId) return p;
        return null;
    }

    private void ProcessPointers()
    {
        var input = Runtime.Input;
        foreach (var p in pointers) p.Seen = false;
        var samples = input.Pointers;
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            var e = GetPointer(s.Id) ?? Track(s);
            e.Seen = true;
            Process(e, s.Position, s.IsDown, s.Id == 0 ? input.Wheel : 0f);
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var e = pointers[i];
            if (e.Seen) continue;
            // A pointer that vanished (a lifted finger) releases where it was last seen.
            if (e.IsPressed) Release(e, RaycastCurrent(e.Position)?.Object);
            // A null hit empties the new chain, so objects still hovered get their exit before the
            // pointer is recycled.
            UpdateHover(e, null);
            pointers.RemoveAt(i);
            spare.Add(e);
        }
    }

    private PointerEventData Track(PointerSample s)
    {
        PointerEventData e;
        if (spare.Count > 0) { e = spare[^1]; spare.RemoveAt(spare.Count - 1); }
        else e = new PointerEventData();
        e.Reset(s.Id);
        // Starting at the sample's position makes the first Delta zero rather than a jump from the
        // origin left by Reset.
        e.Position = s.Position;
        pointers.Add(e);
        return e;
    }

    private void Process(PointerEventData e, Vector2 position, bool down, float wheel)
    {
        e.Delta = position - e.Position;
        e.Position = position;
        e.Used = false;
        var hit = RaycastCurrent(position)?.Object;
        UpdateHover(e, hit);

        if (down && !e.IsPressed) Press(e, hit);
        // Also runs in the frame the pointer goes up, so the last movement reaches the drag target
        // before Release ends the drag.
        if (e.IsPressed) DragStep(e);
        if (!down && e.IsPressed) Release(e, hit);

        e.ScrollDelta = wheel;
        if (wheel != 0) Bubble<IScrollHandler, ScrollCall>(hit, e);
    }

    private void Press(PointerEventData e, SceneObject? hit)
    {
        e.IsPressed = true;
        e.IsDragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        e.PressHit = hit;
        // An element with only a click handler still becomes the press target, which Release needs
        // to match the click.
        var press = Bubble<IPointerDownHandler, DownCall>(hit, e) ?? FindHandler<IPointerClickHandler>(hit);
        double now = Runtime.Clock.UnscaledTime;
        // Counts on only if the same object is pressed again within MultiClickTime of the previous
        // press, so three quick presses give 1, 2, 3. After Reset, ClickTime is negative infinity,
        // the gap is infinite and the count is 1.
        e.ClickCount = press is not null && ReferenceEquals(press, e.LastPress) && now - e.ClickTime < MultiClickTime ? e.ClickCount + 1 : 1;
        e.ClickTime = now;
        e.LastPress = press;
        e.PointerPress = press;
        e.PointerDrag = FindHandler<IDragHandler>(hit);
        // Must follow the reset of UseDragThreshold above, or a handler's choice to switch it off
        // would be overwritten.
        if (e.PointerDrag is { } drag) Send<IInitializePotentialDragHandler, PotentialDragCall>(drag, e);
    }

    private void DragStep(PointerEventData e)
    {
        if (e.PointerDrag is not { } drag) return;
        if (!drag.IsAlive() || !drag.ActiveInHierarchy)
        {
            e.PointerDrag = null;
            return;
        }
        if (!e.IsDragging)
        {
            // A target's own threshold wins when it is zero or more; a negative one, or no UiRect,
            // falls back to the system's. With a threshold of 8, a pointer 5 pixels from the press
            // waits and one at exactly 8 starts the drag.
            float threshold = drag.GetComponent<UiRect>() is { DragThreshold: >= 0 } r ? r.DragThreshold : DragThreshold;
            if (e.UseDragThreshold && e.DistanceFromPress < threshold) return;
            e.IsDragging = true;
            Send<IBeginDragHandler, BeginDragCall>(drag, e);
            // The drag takes the press over: the element pressed first is released and will not be clicked.
            if (e.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                Send<IPointerUpHandler, UpCall>(press, e);
                e.PointerPress = null;
            }
            if (e.PointerDrag is null) return;
        }
        // Delta covers this frame only: with a threshold of 10 and two moves of 6 in one
        // direction, the drag begins on the second and the first OnDrag reports 6, not 12.
        if (e.Delta != Vector2.Zero) Send<IDragHandler, DragCall>(drag, e);
    }

    /// <summary>
    /// Sends up, then click, then end drag, and clears the press state only afterwards, so these
    /// handlers still see IsPressed and IsDragging as they were.
    /// </summary>
    private void Release(PointerEventData e, SceneObject? hit)
    {
        var press = e.PointerPress;
        if (press.IsAlive()) Send<IPointerUpHandler, UpCall>(press!, e);
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        // A click needs the nearest click handler under the release point to be the object that
        // took the press. When a different object took over the drag, PointerPress is null and no
        // click follows.
        if (press is not null && ReferenceEquals(press, clickTarget)) Send<IPointerClickHandler, ClickCall>(press, e);
        if (e.IsDragging && e.PointerDrag.IsAlive()) Send<IEndDragHandler, EndDragCall>(e.PointerDrag!, e);
        e.IsPressed = false;
        e.IsDragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
    }

    /// <summary>
    /// Compares the old and new chains from element to root, so shared ancestors hear nothing.
    /// Moving from button A to its sibling B in one panel sends exit to A and enter to B only.
    /// Exits run child first, enters parent first.
    /// </summary>
    private void UpdateHover(PointerEventData e, SceneObject? hit)
    {
        e.Hovered = hit;
        newChain.Clear();
        for (var o = hit; o is not null; o = o.Parent) newChain.Add(o);
        var old = e.HoverChain;
        for (int i = 0; i < old.Count; i++)
            if (!newChain.Contains(old[i]) && old[i].IsAlive()) Send<IPointerExitHandler, ExitCall>(old[i], e);
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!old.Contains(newChain[i])) Send<IPointerEnterHandler, EnterCall>(newChain[i], e);
        old.Clear();
        old.AddRange(newChain);
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an active component of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    /// <summary>
    /// Inactive or disabled components do not count, so the search passes on to the parent.
    /// </summary>
    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private SceneObject? Bubble<T, TCall>(SceneObject? start, PointerEventData e) where T : class where TCall : struct, IHandlerCall<T>
    {
        var target = FindHandler<T>(start);
        if (target is not null) Send<T, TCall>(target, e);
        return target;
    }

    private void Send<T, TCall>(SceneObject target, PointerEventData e) where T : class where TCall : struct, IHandlerCall<T>
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            // Caught per component, so one failing handler is logged and the remaining components
            // still get the event.
            try { TCall.Call(h, e); }
            catch (Exception ex) { Runtime.Log.Exception(ex, $"{typeof(T).Name} of {comps[i].GetType().Name} on \"{target.Name}\""); }
        }
    }

    /// <summary>
    /// Lets Send call the right interface method through a type argument, without a delegate. A new
    /// event kind needs its handler interface and a matching struct here.
    /// </summary>
    private interface IHandlerCall<in T> { static abstract void Call(T handler, PointerEventData e); }
    private struct EnterCall : IHandlerCall<IPointerEnterHandler> { public static void Call(IPointerEnterHandler h, PointerEventData e) => h.OnPointerEnter(e); }
    private struct ExitCall : IHandlerCall<IPointerExitHandler> { public static void Call(IPointerExitHandler h, PointerEventData e) => h.OnPointerExit(e); }
    private struct DownCall : IHandlerCall<IPointerDownHandler> { public static void Call(IPointerDownHandler h, PointerEventData e) => h.OnPointerDown(e); }
    private struct UpCall : IHandlerCall<IPointerUpHandler> { public static void Call(IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e); }
    private struct ClickCall : IHandlerCall<IPointerClickHandler> { public static void Call(IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e); }
    private struct PotentialDragCall : IHandlerCall<IInitializePotentialDragHandler> { public static void Call(IInitializePotentialDragHandler h, PointerEventData e) => h.OnInitializePotentialDrag(e); }
    private struct BeginDragCall : IHandlerCall<IBeginDragHandler> { public static void Call(IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e); }
    private struct DragCall : IHandlerCall<IDragHandler> { public static void Call(IDragHandler h, PointerEventData e) => h.OnDrag(e); }
    private struct EndDragCall : IHandlerCall<IEndDragHandler> { public static void Call(IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e); }
    private struct ScrollCall : IHandlerCall<IScrollHandler> { public static void Call(IScrollHandler h, PointerEventData e) => h.OnScroll(e); }
}
