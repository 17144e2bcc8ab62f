/*
 * Checks how canvas groups pass alpha and interactability down a tree of boxes, and how
 * IgnoreParentGroups cuts a subtree off from the groups above it. Alpha is read both from the UI's
 * query and from the built vertices; interactability is tested by pressing and releasing a pointer
 * over a button and counting clicks.
 */
using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiCanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var kit = new UiTestKit();
        var outer = kit.Box(kit.Root, "Outer", Vector2.Zero, new Vector2(400, 400));
        var inner = kit.Box(outer.Object, "Inner", Vector2.Zero, new Vector2(200, 200));
        var leaf = kit.Box(inner.Object, "Leaf", Vector2.Zero, new Vector2(50, 50));
        outer.Object.AddComponent<UiCanvasGroup>().Alpha = 0.5f;
        var innerGroup = inner.Object.AddComponent<UiCanvasGroup>();
        innerGroup.Alpha = 0.5f;

        Assert.Equal(0.5f, kit.Ui.GetDrawnAlpha(outer));
        Assert.Equal(0.25f, kit.Ui.GetDrawnAlpha(leaf));
        innerGroup.IgnoreParentGroups = true;
        // The leaf now gets the inner group's 0.5 alone, instead of 0.5 * 0.5 = 0.25.
        Assert.Equal(0.5f, kit.Ui.GetDrawnAlpha(leaf));

        // The render list carries the faded alpha into the vertex colours.
        var list = new UiRenderList();
        kit.Ui.BuildRenderList(list);
        Assert.Single(list.Batches.ToArray());
        Assert.Equal(6, list.TriangleCount);
        // All three boxes are at 0.5 by now, and half of 255 rounds to 128. If the outer group
        // still counted, the last vertex would be near 64.
        Assert.Equal(128, list.Vertices[0].Color.A);
        Assert.Equal(128, list.Vertices[^1].Color.A);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_every_selectable_below_it()
    {
        using var kit = new UiTestKit();
        var panel = kit.Box(kit.Root, "Panel", Vector2.Zero, new Vector2(400, 400));
        var group = panel.Object.AddComponent<UiCanvasGroup>();
        var holder = kit.Box(panel.Object, "Holder", Vector2.Zero, new Vector2(400, 400));
        // The holder covers the whole panel, so it is taken out of hit testing and leaves the
        // button as the target.
        holder.RaycastTarget = false;
        var button = UiFactory.Button(holder.Object, "Button", "Go");
        button.Rect.Place(UiAlignment.TopLeft, new Vector2(10, 10), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Interactable = false;
        kit.Pointer(0, new Vector2(30, 30), true);
        kit.Pointer(0, new Vector2(30, 30), false);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable);
        Assert.Equal(UiSelectableState.Disabled, button.State);

        // A nested group that ignores its parents restores interaction for its own subtree.
        holder.Object.AddComponent<UiCanvasGroup>().IgnoreParentGroups = true;
        kit.Pointer(0, new Vector2(30, 30), true);
        kit.Pointer(0, new Vector2(30, 30), false);
        Assert.Equal(1, clicks);

        group.Interactable = true;
        // Ignoring parents does not lift a group's own block: the panel's group allows input
        // again, but the holder's refuses it, so the count stays at 1.
        holder.Object.GetComponent<UiCanvasGroup>()!.Interactable = false;
        kit.Pointer(0, new Vector2(30, 30), true);
        kit.Pointer(0, new Vector2(30, 30), false);
        Assert.Equal(1, clicks);
    }
}
