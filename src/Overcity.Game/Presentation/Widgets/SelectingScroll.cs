using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Widgets;

public enum ScrollDirection
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A strip of items dragged along one axis: while dragging, the item nearest the centre marker becomes the selected
/// one (with its click action); when the finger lifts the strip glides until the selected item sits on the marker.
/// Works in screen pixels: an item's place is its pivot on screen. Vertical runs along +Y (downward), so the strip
/// follows the finger. The glide runs on unscaled time, so it works in a paused menu.
/// </summary>
public sealed class SelectingScroll : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float DefaultSmoothTime = 0.2f;

    /// <summary>The centre marker.</summary>
    public UiRect? centerPlace;
    public float smoothTime = DefaultSmoothTime;
    /// <summary>The strip that holds the items; scrolling moves it.</summary>
    public UiRect? itemsPlace;
    public ScrollDirection scrollDirection;

    private readonly List<IScrollSelectable> items = [];
    private float scaleFactor = 1f;
    private bool isDragging;
    private Vector2 itemDirection = Vector2.UnitX;
    private IScrollSelectable? currentItem;
    private float targetItemDirectionPosition;
    private float smoothDampVelocity;
    private bool needScrollAllItems;
    /// <summary>A target has been set since the last clear; before that there is nothing to glide to.</summary>
    private bool gliding;

    public IScrollSelectable? CurrentItem => currentItem;
    public IReadOnlyList<IScrollSelectable> Items => items;
    public bool IsDragging => isDragging;

    /// <summary>Appends the items; the first of them becomes current (not told so) and the introductory scroll is armed.</summary>
    public void SetItems(IReadOnlyList<IScrollSelectable> newItems)
    {
        // An empty list would leave nothing to make current: the scroll stays as it was.
        if (newItems.Count == 0) return;
        items.AddRange(newItems);
        currentItem = newItems[0];
        if (itemsPlace is not null) itemsPlace.HasChanged = false;
        needScrollAllItems = true;
    }

    /// <summary>Empties the list and puts the strip back at its origin.</summary>
    public void ClearItems()
    {
        items.Clear();
        currentItem = null;
        gliding = false;
        smoothDampVelocity = 0f;
        if (itemsPlace is not null) itemsPlace.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Selects an item without its click action and glides it onto the marker.</summary>
    public void SetSelectedItem(IScrollSelectable? item)
    {
        if (item is null)
        {
            Runtime.Log.Error($"SelectingScroll on \"{Object.Name}\": SetSelectedItem needs an item");
            return;
        }
        currentItem?.SetSelected(false, false);
        currentItem = item;
        item.SetSelected(true, false);
        StartSmooth();
    }

    public void OnBeginDrag(PointerEventData e) => isDragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (itemsPlace is null) return;
        float d = Axis(e.Delta) / scaleFactor;
        itemsPlace.AnchoredPosition += itemDirection * d;
        FollowSelection();
    }

    public void OnEndDrag(PointerEventData e)
    {
        StartSmooth();
        isDragging = false;
    }

    protected override void OnActivate()
    {
        var root = Object.Root.GetComponent<UiCanvas>() ?? Object.GetComponentInParent<UiCanvas>()?.RootCanvas;
        scaleFactor = root is { ScaleFactor: > 0f } ? root.ScaleFactor : 1f;
        itemDirection = scrollDirection == ScrollDirection.Vertical ? Vector2.UnitY : Vector2.UnitX;
        isDragging = false;
    }

    protected override void OnLateFrame()
    {
        if (itemsPlace is null || centerPlace is null) return;
        if (needScrollAllItems && itemsPlace.HasChanged)
        {
            needScrollAllItems = false;
            // ClearItems may have emptied the list since: nothing to scroll to then.
            if (items.Count > 0) ScrollAllItems();
        }
        if (isDragging || !gliding) return;
        var strip = ScreenOf(itemsPlace);
        float c = Axis(strip);
        float next = Smoothing.SmoothDamp(c, targetItemDirectionPosition, ref smoothDampVelocity, smoothTime, Runtime.Clock.UnscaledFrameDelta);
        if (next == c) return;
        itemsPlace.SetPivotScreenPosition(WithAxis(strip, next));
    }

    private void ScrollAllItems()
    {
        var strip = ScreenOf(itemsPlace!);
        var offset = (ScreenOf(centerPlace!) - ScreenOf(items[^1].GetTransform())) * itemDirection;
        itemsPlace!.SetPivotScreenPosition(strip + offset);
        currentItem = items[0];
        StartSmooth();
    }

    private void StartSmooth()
    {
        if (currentItem is null || itemsPlace is null || centerPlace is null) return;
        targetItemDirectionPosition = Axis(ScreenOf(itemsPlace) + ScreenOf(centerPlace) - ScreenOf(currentItem.GetTransform()));
        gliding = true;
    }

    private void FollowSelection()
    {
        if (centerPlace is null || items.Count == 0) return;
        var centre = ScreenOf(centerPlace);
        IScrollSelectable? closest = null;
        float best = float.MaxValue;
        foreach (var item in items)
        {
            float distance = Vector2.DistanceSquared(ScreenOf(item.GetTransform()), centre);
            // Less than or equal: the later item wins a tie.
            if (distance <= best) { best = distance; closest = item; }
        }
        if (closest is null || ReferenceEquals(closest, currentItem)) return;
        currentItem?.SetSelected(false, false);
        closest.SetSelected(true, true);
        currentItem = closest;
    }

    private float Axis(Vector2 v) => scrollDirection == ScrollDirection.Vertical ? v.Y : v.X;

    private Vector2 WithAxis(Vector2 v, float value) =>
        scrollDirection == ScrollDirection.Vertical ? v with { Y = value } : v with { X = value };

    private static Vector2 ScreenOf(UiRect rect) => rect.LocalToScreenPoint(Vector2.Zero);
}
