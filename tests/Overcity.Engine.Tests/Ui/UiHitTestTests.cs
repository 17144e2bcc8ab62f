/*
 * Checks which element a screen point belongs to and how hover events follow from that. The first
 * two tests overlap boxes and canvases and ask Raycast for the topmost hit. The last moves a
 * pointer over two boxes and reads the events their EventRecorder components noted. Probe points
 * are chosen so that a wrong order, an ignored mask or an ignored flag would return a different
 * box.
 */
using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiHitTestTests
{
    [Fact]
    public void Topmost_blocking_element_wins_and_masks_and_see_through_elements_pass_the_pointer_on()
    {
        using var kit = new UiTestKit();
        var back = kit.Box(kit.Root, "Back", new Vector2(0, 0), new Vector2(400, 400));
        var front = kit.Box(kit.Root, "Front", new Vector2(100, 100), new Vector2(200, 200));
        var glass = kit.Box(kit.Root, "Glass", new Vector2(0, 0), new Vector2(400, 400));
        glass.RaycastTarget = false;
        var maskBox = kit.Box(kit.Root, "MaskBox", new Vector2(500, 0), new Vector2(100, 100));
        maskBox.Object.AddComponent<UiMask>();
        maskBox.RaycastTarget = false;
        // Spans x 500 to 800 on screen, but the mask leaves only 500 to 600 of it to hit.
        var clipped = kit.Box(maskBox.Object, "Clipped", new Vector2(0, 0), new Vector2(300, 100));
        var under = kit.Box(kit.Root, "Under", new Vector2(600, 0), new Vector2(100, 100));
        under.Object.Transform.SetSiblingIndex(0); // drawn first, so below the clipped element

        Assert.Same(front, kit.Ui.Raycast(new Vector2(150, 150)));
        Assert.Same(back, kit.Ui.Raycast(new Vector2(50, 50)));
        // The mask box is no raycast target itself, yet its child still is: the flag is not
        // inherited.
        Assert.Same(clipped, kit.Ui.Raycast(new Vector2(550, 50)));
        Assert.Same(under, kit.Ui.Raycast(new Vector2(650, 50))); // the clipped part of "Clipped" cannot be hit
        Assert.Null(kit.Ui.Raycast(new Vector2(900, 500)));

        var all = new List<UiGraphic>();
        // RaycastAll lists hits from the top down and includes the glass, although Raycast passes
        // over it because its RaycastTarget is false.
        kit.Ui.RaycastAll(new Vector2(150, 150), all);
        Assert.Equal(new UiGraphic[] { glass, front, back }, all);

        // A group that does not block makes its whole subtree see-through.
        var group = front.Object.AddComponent<UiCanvasGroup>();
        // Front keeps its own RaycastTarget; the group alone makes the point fall through to Back.
        group.BlocksPointer = false;
        Assert.Same(back, kit.Ui.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void Canvas_sort_order_and_nested_override_canvases_decide_who_is_on_top()
    {
        using var kit = new UiTestKit();
        var high = UiFactory.Canvas("High", sortOrder: 10);
        var low = UiFactory.Canvas("Low", sortOrder: -5);
        var onHigh = kit.Box(high.Object, "OnHigh", Vector2.Zero, new Vector2(300, 300));
        var onLow = kit.Box(low.Object, "OnLow", Vector2.Zero, new Vector2(300, 300));
        var onDefault = kit.Box(kit.Root, "OnDefault", Vector2.Zero, new Vector2(300, 300));
        // All three boxes cover this point and onHigh was not created last, so sort order 10
        // decides, not creation order.
        Assert.Same(onHigh, kit.Ui.Raycast(new Vector2(10, 10)));

        // A nested canvas overriding sorting lifts its subtree above the high canvas although its parent is below.
        var popup = kit.Box(low.Object, "Popup", Vector2.Zero, new Vector2(50, 50));
        var nested = popup.Object.AddComponent<UiCanvas>();
        nested.OverrideSorting = true;
        nested.SortOrder = 20;
        // The popup covers only 0 to 50. At (10, 10) its order 20 beats 10; at (100, 100) it is
        // out of reach and the high canvas wins again.
        Assert.Same(popup, kit.Ui.Raycast(new Vector2(10, 10)));
        Assert.Same(onHigh, kit.Ui.Raycast(new Vector2(100, 100)));

        // An inactive canvas drops out of the hit test, which leaves the default canvas above the
        // one at -5.
        high.Object.SetActive(false);
        Assert.Same(onDefault, kit.Ui.Raycast(new Vector2(100, 100)));
        Assert.NotSame(onLow, kit.Ui.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void Pointer_enters_and_exits_follow_the_topmost_element()
    {
        using var kit = new UiTestKit();
        var a = kit.Box(kit.Root, "A", Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<EventRecorder>();
        var b = kit.Box(kit.Root, "B", new Vector2(200, 0), new Vector2(100, 100)).Object.AddComponent<EventRecorder>();
        // False means the pointer is present but not pressed, so these calls only hover.
        kit.Pointer(0, new Vector2(50, 50), false);
        kit.Pointer(0, new Vector2(250, 50), false);
        // Moving within B must not raise a second enter.
        kit.Pointer(0, new Vector2(260, 50), false);
        Assert.Equal(["enter", "exit"], a.Events);
        Assert.Equal(["enter"], b.Events);
        Assert.True(kit.Ui.IsPointerOverUi(0));
        // Lift takes the pointer away altogether, so B gets its exit without another element being
        // entered.
        kit.Lift(0);
        Assert.Equal(["enter", "exit"], b.Events);
        Assert.False(kit.Ui.IsPointerOverUi(0));
    }
}
