/*
 * Pins down when component hooks run, in what order, and what survives exceptions, disabling and
 * destruction. Recorder components write each hook to a journal as label and hook name, and the
 * tests compare the journal after stepping a headless host. Creation and activation happen at once
 * on an active object, while start, fixed, frame and late callbacks need a step, and requested
 * destruction waits for the end of the frame. The host must exist before the objects, and it is
 * disposed of with the test. Components that share a journal show their order relative to each
 * other.
 */
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void ComponentAddedToActiveObject_IsCreatedAndActivatedAtOnce_StartsBeforeItsFirstStep()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var r = new SceneObject("a").AddComponent<Recorder>();
        // No step has run yet: adding the component to an active object is enough for these two
        // hooks.
        Assert.Equal(["r:Create", "r:Activate"], r.Journal);
        host.Step();
        Assert.Equal(["r:Create", "r:Activate", "r:Start", "r:Fixed", "r:Frame", "r:Late"], r.Journal);
    }

    [Fact]
    public void HooksRunCreateActivateStart_AndDestroyAtEndOfFrame()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var journal = new Journal();
        // The journal is handed over while the template is built, so the instance records from its
        // first hook. The expected list holds a single r:Create, so building the template itself
        // records nothing.
        var template = Assets.Template.Create("t", root => root.AddComponent<Recorder>().Journal = journal);
        var o = host.Runtime.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        host.Step();
        o.Destroy();
        Assert.False(o.IsDestroyed); // deferred
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(o.IsDestroyRequested);
        Assert.False(o.IsAlive());
        // Destroy is called between two frames, yet the second frame still runs its fixed, frame
        // and late callbacks before the object is deactivated and destroyed.
        Assert.Equal(
            ["r:Create", "r:Activate", "r:Start", "r:Fixed", "r:Frame", "r:Late", "r:Fixed", "r:Frame", "r:Late", "r:Deactivate", "r:Destroyed"],
            journal);
    }

    [Fact]
    public void InactiveAuthoredObject_GetsCreateOnlyAtFirstActivation()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var template = Assets.Template.Create("t", root => root.AddComponent<Recorder>().Journal = journal, active: false);
        var o = host.Runtime.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        host.Step(3);
        Assert.Empty(journal);
        Assert.False(o.ActiveInHierarchy);

        o.SetActive(true);
        Assert.Equal(["r:Create", "r:Activate"], journal);
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        // Both activations happen before any step, so Start comes only after the second one.
        // Create is not repeated, and the step callbacks are filtered out to leave the one-time
        // hooks.
        Assert.Equal(["r:Create", "r:Activate", "r:Deactivate", "r:Activate", "r:Start"], journal.Without("Fixed", "Frame", "Late"));
    }

    [Fact]
    public void DisabledComponent_GetsCreateButNoSteps_AndToggleRaisesActivation()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var journal = new Journal();
        var template = Assets.Template.Create("t", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Journal = journal;
            r.Enabled = false;
        });
        var o = host.Runtime.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        host.Step(2);
        // Creation depends on the object being active, not on the component being enabled;
        // everything else waits for Enabled.
        Assert.Equal(["r:Create"], journal);
        var rec = o.GetRequiredComponent<Recorder>();
        rec.Enabled = true;
        host.Step();
        rec.Enabled = false;
        host.Step();
        // The last step adds nothing, since the component was disabled before it.
        Assert.Equal(["r:Create", "r:Activate", "r:Start", "r:Fixed", "r:Frame", "r:Late", "r:Deactivate"], journal);
    }

    [Fact]
    public void DestroyedMidFrame_StillFinishesTheFrame_AndOthersAreUnaffected()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var journal = new Journal();
        var victim = new SceneObject("victim");
        var v = victim.AddComponent<Recorder>();
        v.Label = "v";
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        killer.Label = "k";
        // Runs in the frame pass after the victim's own frame callback, so what is tested is
        // whether its late callback still comes.
        killer.OnFrameAction = _ => victim.Destroy();
        var after = new SceneObject("after").AddComponent<Recorder>();
        after.Label = "a";
        // Set after the components were added, so their Create and Activate entries went elsewhere
        // and the shared journal begins with Start.
        v.Journal = killer.Journal = after.Journal = journal;

        host.Step();
        Assert.Equal(
            ["v:Start", "k:Start", "a:Start", "v:Fixed", "k:Fixed", "a:Fixed", "v:Frame", "k:Frame", "a:Frame", "v:Late", "k:Late", "a:Late", "v:Deactivate", "v:Destroyed"],
            journal);
        journal.Clear();
        host.Step();
        // The killer calls Destroy again in this second frame, on a victim that is already gone;
        // no new entry may come from it.
        Assert.DoesNotContain(journal, e => e.StartsWith("v:"));
    }

    /// <summary>
    /// Counts before it throws, so the count shows that the callback is still called in later
    /// frames after it has failed.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ExceptionInACallback_IsLoggedAndEndsOnlyThatCallback()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Recorder>();
        // Placed between two recorders, so that a failure which ended the whole pass would show in
        // the last one's count.
        var thrower = new SceneObject("bad").AddComponent<Thrower>();
        var last = new SceneObject("last").AddComponent<Recorder>();
        host.Step(3);
        Assert.Equal(3, thrower.Frames);
        Assert.Equal(3, first.Journal.Count(e => e == "r:Frame"));
        Assert.Equal(3, last.Journal.Count(e => e == "r:Frame"));
        var errors = host.Captured.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("OnFrame of Thrower on \"bad\"", errors[0].Message);
        Assert.NotNull(errors[0].Exception?.StackTrace);
    }

    [Fact]
    public void ExceptionInCreate_StillActivatesAndLogs()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // The action has to be set before the component is attached, because creation runs during
        // attaching. That is why Attach is used here: AddComponent would return only after the
        // hook had run.
        var r = new Recorder { OnCreateAction = _ => throw new Exception("bad create") };
        o.Attach(r);
        // The recorder writes its entry before it runs the action, so r:Create is there despite
        // the exception.
        Assert.Equal(["r:Create", "r:Activate"], r.Journal);
        Assert.Single(host.Captured.Errors);
    }

    /// <summary>
    /// The high order should make it run after components without the attribute, wherever it was
    /// added. Its journal must be set before the first step.
    /// </summary>
    [ExecutionOrder(1000)]
    private sealed class LateOrder : Component
    {
        public Journal Journal = null!;
        protected override void OnFrame() => Journal.Add("late-class");
    }

    /// <summary>
    /// Adds a recorder to its own object in its first frame only; Done keeps later frames from
    /// adding more. The recorder's journal is replaced after the add, so its Create and Activate do
    /// not reach the shared one.
    /// </summary>
    private sealed class Adder : Component
    {
        public Journal Journal = null!;
        public bool Done;
        protected override void OnFrame()
        {
            Journal.Add("adder");
            if (Done) return;
            Done = true;
            var r = Object.AddComponent<Recorder>();
            r.Journal = Journal;
        }
    }

    [Fact]
    public void ExecutionOrder_RunsLaterClassesLast_AndComponentsAddedDuringAPassWaitForTheNext()
    {
        // A step this small brings no fixed callback in the two frames, which keeps the expected
        // lists to the frame and late passes.
        using var host = new HeadlessHost(frameDelta: 0.001f);
        var journal = new Journal();
        // Added first on purpose: in order of adding it would run before the adder.
        new SceneObject("l").AddComponent<LateOrder>().Journal = journal;
        new SceneObject("a").AddComponent<Adder>().Journal = journal;
        host.Step();
        // Added during the frame pass: not called in it, first called (after its start) in the late pass.
        Assert.Equal(["adder", "late-class", "r:Start", "r:Late"], journal.Where(e => e is "adder" or "late-class" || e.StartsWith("r:")).Where(e => e is not ("r:Create" or "r:Activate")).ToList());
        journal.Clear();
        host.Step();
        // In the second frame the recorder is part of the pass from the start and, having no
        // raised order, runs before the late class.
        Assert.Equal(["adder", "r:Frame", "late-class", "r:Late"], journal);
    }

    [Fact]
    public void RemoveComponent_IsImmediate_ComponentDestroy_IsDeferred()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var a = o.AddComponent<Recorder>();
        var b = o.AddComponent<Recorder>();
        b.Label = "b";
        o.RemoveComponent(a);
        // The whole list is there without a step. Start is missing because the component was
        // removed before its first frame.
        Assert.Equal(["r:Create", "r:Activate", "r:Deactivate", "r:Destroyed"], a.Journal);
        // Passes as long as the lookup does not return a. A plain null check would fail, since b
        // is still attached.
        Assert.Null(o.GetComponent<Recorder>() == a ? a : null);
        b.Destroy();
        // After the deferred Destroy the component can still be found until the frame ends.
        Assert.Same(b, o.GetComponent<Recorder>());
        host.Step();
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Equal("b:Destroyed", b.Journal[^1]);
    }

    [Fact]
    public void A_remembered_lookup_answers_as_a_fresh_one_through_attaching_removing_and_destroying()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // Asked first while nothing matches, so that a remembered miss would show up once a
        // matching component is added.
        Assert.Null(o.GetComponentRemembered<IMarker>());
        o.AddComponent<Recorder>();
        var first = o.AddComponent<Marked>();
        Assert.Same(first, o.GetComponentRemembered<IMarker>());
        Assert.Same(first, o.GetComponentRemembered<IMarker>());
        // Another type asked in between takes the one slot; each still gets its own answer.
        var recorder = o.GetComponentRemembered<Recorder>();
        Assert.NotNull(recorder);
        Assert.Same(first, o.GetComponentRemembered<IMarker>());

        var second = o.AddComponent<Marked>();
        // The removed component is the one last remembered, so the lookup must move on to the
        // second instead of returning the old answer.
        o.RemoveComponent(first);
        Assert.Same(second, o.GetComponentRemembered<IMarker>());
        o.RemoveComponent(second);
        Assert.Null(o.GetComponentRemembered<IMarker>());

        var third = o.AddComponent<Marked>();
        Assert.Same(third, o.GetComponentRemembered<IMarker>());
        o.Destroy();
        host.Step();
        Assert.Null(o.GetComponentRemembered<IMarker>()); // destroyed components no longer answer, as GetComponent has it
        Assert.Null(o.GetComponent<IMarker>());
    }

    /// <summary>
    /// Lets a lookup go by interface; Marked adds no hooks of its own, so the tests using it depend
    /// on attachment alone.
    /// </summary>
    private interface IMarker;
    private sealed class Marked : Component, IMarker;

    [Fact]
    public void ComponentQueries_ByClassInterface_AndDepthFirstChildrenWithOrWithoutInactive()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.AddComponent<Marked>();
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        a.AddComponent<Marked>();
        var a1 = new SceneObject("a1");
        a1.Transform.SetParent(a.Transform);
        a1.AddComponent<Marked>();
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        b.AddComponent<Marked>();
        // Inactive children are skipped by default, so b appears only in the query that asks for
        // them.
        b.SetActive(false);

        Assert.NotNull(root.GetComponent<IMarker>());
        // The searched object comes first, and a's child comes before the sibling b. The interface
        // has no Name, hence the cast back to Component.
        Assert.Equal(["root", "a", "a1"], root.GetComponentsInChildren<IMarker>().Select(m => ((Component)m).Name));
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<Marked>(includeInactive: true).Select(m => m.Name));
        Assert.True(a1.IsDescendantOf(root));
        Assert.False(root.IsDescendantOf(a1));
        Assert.Same(root, a1.Root);
    }
}
