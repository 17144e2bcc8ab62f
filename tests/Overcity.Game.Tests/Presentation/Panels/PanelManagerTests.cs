/*
 * Checks which views the panel manager shows, focuses and closes, and in what order, for the
 * content place, the toolbar place and the pile of pop-ups. Each test builds a PanelWorld, whose
 * views, controllers, focus handlers and activity probes all write to one shared Journal. The
 * usual path is to open views into a starting state, clear the journal, do one thing and compare
 * the lines it left. Comparing the Journal itself also covers handlers and activation, while
 * Heard() keeps only the lines of views and controllers.
 */
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Tests.Presentation.Panels;

public sealed class PanelManagerTests
{
    [Theory]
    [InlineData(ViewType.Content, ViewType.Toolbar)]
    [InlineData(ViewType.Toolbar, ViewType.Content)]
    public void Replacing_a_view_runs_the_six_steps_and_leaves_the_other_place_alone(ViewType kind, ViewType other)
    {
        using var world = new PanelWorld(("W", kind), ("V", kind), ("Beside", other));
        // The bystander is opened first and journals to the same list, so any line it wrote during
        // the replacement would break the exact comparison below.
        world.View("Beside").Open();
        var w = world.View("W");
        w.Open();
        world.Journal.Clear();

        var v = world.View("V");
        v.Open();

        Assert.Equal(
        [
            "W lost", "W.handler lost",                              // the replaced view loses the focus
            "W close", "W lost", "W.handler lost", "W off",          // its Close: controller, the manager's second focus loss, switched off
            "V focus", "V.handler focus",                            // placed and focused (the handler sits on an inactive child)
            "V on",
            "V open",                                                // the controller hears the opening last
        ], world.Journal);
        Assert.True(v.IsActive());
        Assert.False(w.IsActive());
        Assert.False(w.Controller!.IsOpened);
        Assert.True(world.View("Beside").Object.ActiveSelf);
        // When toolbars are being swapped, the content place belongs to "Beside", so the expected
        // view depends on the kind.
        Assert.Same(kind == ViewType.Content ? v : world.View("Beside"), world.Panels.GetCurrentOpenedContentView());
    }

    /// <summary>
    /// With false the views are PlainViews without a scene object. Heard() drops the handler and
    /// on/off lines that only the canvas views write, so one set of expected lines serves both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pop_ups_take_the_focus_in_turn_and_give_it_back_down_the_pile(bool withObjects)
    {
        using var world = new PanelWorld(("C", ViewType.Content), ("P1", ViewType.PopUp), ("P2", ViewType.PopUp), ("Last", ViewType.Content));
        var c = world.Make("C", ViewType.Content, withObjects);
        var p1 = world.Make("P1", ViewType.PopUp, withObjects);
        var p2 = world.Make("P2", ViewType.PopUp, withObjects);

        c.Open();
        Assert.Equal(["C focus", "C open"], world.Heard());
        world.Journal.Clear();
        p1.Open();
        Assert.Equal(["C lost", "P1 focus", "P1 open"], world.Heard());
        world.Journal.Clear();
        p2.Open();
        // Only the uppermost pop-up had the focus, so P1 loses it; C lost its own when P1 opened
        // and hears nothing here.
        Assert.Equal(["P1 lost", "P2 focus", "P2 open"], world.Heard());
        Assert.True(world.Panels.IsHaveOpenedPopup());
        world.Journal.Clear();
        p2.Close();
        Assert.Equal(["P2 close", "P2 lost", "P1 focus"], world.Heard());
        world.Journal.Clear();
        p1.Close();
        // The pile is now empty, so the focus goes back to the content view and not to another
        // pop-up.
        Assert.Equal(["P1 close", "P1 lost", "C focus"], world.Heard());
        Assert.False(world.Panels.IsHaveOpenedPopup());
        Assert.Same(c, world.Panels.GetCurrentOpenedContentView());
    }

    [Fact]
    public void An_opened_pop_up_moves_to_the_last_place_among_its_siblings()
    {
        using var world = new PanelWorld(("P1", ViewType.PopUp), ("P2", ViewType.PopUp), ("C", ViewType.Content));
        world.View("P2").Open();
        world.View("P1").Open();
        var canvas = world.View("P1").Object.Parent!.Transform;
        // The children start as P1, P2, C. Opening P2 gives P1, C, P2, and opening P1 then gives
        // C, P2, P1.
        Assert.Equal(["C", "P2", "P1"], Enumerable.Range(0, canvas.ChildCount).Select(i => canvas.GetChild(i).Object.Name));
    }

    [Fact]
    public void Content_and_toolbar_placed_under_a_pop_up_are_shown_and_focused_only_when_it_closes_content_first()
    {
        using var world = new PanelWorld(("P", ViewType.PopUp), ("C", ViewType.Content), ("T", ViewType.Toolbar));
        world.View("P").Open();
        world.Journal.Clear();
        world.View("C").Open();
        world.View("T").Open();
        // The full journal is compared here, so the absence of focus lines shows that neither the
        // views nor their handlers were focused under the pop-up.
        Assert.Equal(["C on", "C open", "T on", "T open"], world.Journal);
        world.Journal.Clear();

        world.View("P").Close();
        Assert.Equal(["P close", "P lost", "C focus", "T focus"], world.Heard());
    }

    [Theory]
    [InlineData(ViewType.Content)]
    [InlineData(ViewType.Toolbar)]
    public void A_view_opened_again_while_it_holds_its_place_stays_open_and_shown(ViewType type)
    {
        using var world = new PanelWorld(("V", type));
        world.View("V").Open();
        // The incoming view is also the one already in the place, so closing the occupant as in a
        // normal replacement could leave it shut. Only the end state is checked, not the steps.
        world.View("V").Open();
        Assert.True(world.View("V").IsOpened);
        Assert.True(world.View("V").Object.ActiveSelf);
    }

    [Fact]
    public void The_ui_shows_again_when_the_last_hider_lets_go_with_views_placed_while_hidden()
    {
        using var world = new PanelWorld(("C", ViewType.Content), ("T", ViewType.Toolbar), ("P", ViewType.PopUp));
        var (first, second, stranger) = (new Hider(), new Hider(), new Hider());
        world.View("C").Open();
        world.View("P").Open();
        world.Panels.HideUI(first);
        world.Panels.HideUI(second);
        Assert.False(world.View("C").Object.ActiveSelf);
        Assert.False(world.View("P").Object.ActiveSelf);

        // A view opened while the UI is hidden takes its place at once, but its object stays off
        // until the UI is shown.
        world.View("T").Open();
        Assert.False(world.View("T").Object.ActiveSelf);
        Assert.Same(world.View("T"), world.Panels.CurrentToolbar);
        world.Panels.UnhideUI(first);
        // The stranger never hid anything. Two hides and two unhides would bring a plain counter
        // to zero, so the UI staying hidden shows that hiders are tracked one by one.
        world.Panels.UnhideUI(stranger);
        Assert.True(world.Panels.IsUIHided);
        Assert.False(world.View("C").Object.ActiveSelf);

        world.Journal.Clear();
        world.Panels.UnhideUI(second);
        Assert.False(world.Panels.IsUIHided);
        // T comes on with the others although it was opened during the hiding, and showing the UI
        // again sends no focus or open lines.
        Assert.Equal(["C on", "T on", "P on"], world.Journal);
    }

    [Fact]
    public void Closing_all_panels_closes_the_pop_ups_uppermost_first_then_content_then_toolbar()
    {
        using var world = new PanelWorld(("C", ViewType.Content), ("T", ViewType.Toolbar), ("P1", ViewType.PopUp), ("P2", ViewType.PopUp), ("P3", ViewType.PopUp));
        foreach (var name in new[] { "C", "T", "P1", "P2", "P3" }) world.View(name).Open();
        world.Journal.Clear();

        world.Panels.CloseAllPanels();

        // Only controller lines end in " close", and the view names contain no spaces, so the
        // first word of each line is the view's name.
        Assert.Equal(["P3", "P2", "P1", "C", "T"], world.Journal.Where(e => e.EndsWith(" close")).Select(e => e.Split(' ')[0]));
        Assert.Null(world.Panels.GetCurrentOpenedContentView());
        Assert.Null(world.Panels.CurrentToolbar);
        Assert.False(world.Panels.IsHaveOpenedPopup());
        Assert.All(new[] { "C", "T", "P1", "P2", "P3" }, n => Assert.False(world.View(n).Object.ActiveSelf));
    }

    [Fact]
    public void A_pop_up_opened_twice_is_on_the_pile_twice_and_needs_two_closes()
    {
        using var world = new PanelWorld(("P", ViewType.PopUp));
        var p = world.View("P");
        p.Open();
        p.Open();
        // The pile keeps one entry per opening, and each close takes away one of them.
        Assert.Equal([p, p], world.Panels.OpenedPopUps);
        p.Close();
        Assert.True(world.Panels.IsHaveOpenedPopup());
        p.Close();
        Assert.False(world.Panels.IsHaveOpenedPopup());
    }

    [Fact]
    public void A_view_type_outside_the_enumeration_throws_before_anything_changes()
    {
        // C# lets any integer be cast to an enum, so 7 reaches the manager as a view type with no
        // name.
        using var world = new PanelWorld(("C", ViewType.Content), ("Bad", (ViewType)7));
        world.View("C").Open();
        world.Journal.Clear();
        // The manager is called directly with this view, bypassing its own Open, which would write
        // to the journal. An empty journal then means that the manager notified nobody before
        // throwing.
        var bad = new PlainView("Bad", (ViewType)7, world.Panels, world.Journal);

        var opening = Assert.Throws<ArgumentOutOfRangeException>(() => world.Panels.OpenPanel(bad));
        Assert.Contains("view type 7", opening.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Panels.ClosePanel(world.View("Bad")));
        Assert.Empty(world.Journal);
        Assert.Same(world.View("C"), world.Panels.GetCurrentOpenedContentView());
        Assert.False(world.Panels.IsHaveOpenedPopup());
    }

    /// <summary>
    /// Has no equality of its own, so two hiders are equal only when they are the same instance.
    /// </summary>
    private sealed class Hider : IUIHider;
}
