/*
 * Checks how the pool manager lends, takes back, grows and counts copies, by running it in a
 * headless game. Every test builds its own PoolWorld, asks world.Pool for copies and compares
 * world.Manager.Inspect, which gives the vacant copies, the lent ones and those still requested
 * from the background fill. Game time moves only when a test steps the host, at 0.02 s a frame, so
 * lends with no step between them see no background growth. The first lend from a template without
 * a pool makes two copies, and many expected counts build on that.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Tests.Core.Pooling;

public class PoolManagerTests
{
    /// <summary>
    /// Crate.Value is 0 unless set, so a copy that reads 5, or the 1 and 2 of the two-template
    /// test, must have taken it from its template.
    /// </summary>
    private static Template CrateTemplate(string name = "Crate", int value = 5) =>
        Template.Create(name, root => root.AddComponent<Crate>().Value = value);

    [Fact]
    public void LendsAndRefills_TwoCopies_ThenARequestOfThree_ACopyAtOnce_AndOnePerTick()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();

        // The first lend makes two copies and hands out one. The second takes the last vacant
        // copy, and emptying the pool files a request for three more. The third finds nothing
        // vacant and gets a copy made within the call.
        world.Pool.GetFromPool(crate);
        Assert.Equal((1, 1, 0), world.Manager.Inspect(crate));
        world.Pool.GetFromPool(crate);
        Assert.Equal((0, 2, 3), world.Manager.Inspect(crate));
        world.Pool.GetFromPool(crate);
        // Made at once; the pending request is not doubled.
        Assert.Equal((0, 3, 3), world.Manager.Inspect(crate));

        // Three copies need at most about 93 frames, so 200 frames would also reveal a fourth that
        // nobody asked for.
        var growthFrames = new List<int>();
        for (int frame = 1; frame <= 200; frame++)
        {
            int before = world.Made(crate);
            world.Host.Step();
            if (world.Made(crate) > before) growthFrames.Add(frame);
        }
        Assert.Equal(3, growthFrames.Count);
        // The request can land anywhere in the fill period, so the first wait is only bounded by
        // one period. Later copies are a full 0.6 s apart, which is 30 frames, give or take one
        // for rounding.
        Assert.InRange(growthFrames[0], 1, 31);
        Assert.InRange(growthFrames[1] - growthFrames[0], 29, 31);
        Assert.InRange(growthFrames[2] - growthFrames[1], 29, 31);
        // Three copies made during the calls plus three from the fill make six, half of them still
        // lent.
        Assert.Equal((3, 3, 0), world.Manager.Inspect(crate));
    }

    [Fact]
    public void PoolSizes_NameEveryPool_WithItsVacantAndLentCopies_InTheOrderMade()
    {
        using var world = new PoolWorld();
        Template a = CrateTemplate("A"), b = CrateTemplate("B");
        // A's single lend makes two copies, so giving it back leaves both vacant. B's two lends
        // use up its first pair.
        var lent = world.Pool.GetFromPool(a);
        world.Pool.GetFromPool(b);
        world.Pool.GetFromPool(b);
        world.Pool.ReturnToPool(lent);
        var sizes = new List<PoolSize> { new("kept", 9, 9) };

        world.Manager.GetPoolSizes(sizes);

        // Appended after what the list held: A's copy back, both of B's out.
        Assert.Equal([new("kept", 9, 9), new("A", 2, 0), new("B", 0, 2)], sizes);
    }

    [Fact]
    public void BackgroundFill_AddsOneCopyPerTickForAllPoolsTogether()
    {
        using var world = new PoolWorld();
        Template a = CrateTemplate("A"), b = CrateTemplate("B");
        // Two lends empty both pools, so each has a request for three and they compete for the
        // same ticks.
        for (int i = 0; i < 2; i++)
        {
            world.Pool.GetFromPool(a);
            world.Pool.GetFromPool(b);
        }

        // The first tick comes by frame 31 and the sixth 150 frames later, by frame 181; the last
        // 15 frames are slack. Two copies from the first lend and three from the fill make five.
        world.Host.Step(31 + 30 * 5 + 15);

        // Six ticks at most in that time: three copies each, never more than one per tick.
        Assert.Equal(5, world.Made(a));
        Assert.Equal(5, world.Made(b));
        // Three further periods add nothing, because both requests have been served down to zero.
        world.Host.Step(30 * 3);
        Assert.Equal((3, 2, 0), world.Manager.Inspect(a));
        Assert.Equal((3, 2, 0), world.Manager.Inspect(b));
    }

    [Fact]
    public void EveryOverload_LendsActiveCopiesWithoutAParent_AndReturnsThemInactiveUnderThePool()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();
        var prefabCrate = crate.GetComponent<Crate>()!;
        var at = new Vector3(3, 4, 5);
        var turned = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        var lent = new List<SceneObject>();
        // Five rounds through four overloads give 20 copies. Two come from the first lend and the
        // other 18 are made on demand, as no frame passes in between.
        for (int i = 0; i < 5; i++)
        {
            lent.Add(world.Pool.GetFromPool(crate));
            lent.Add(world.Pool.GetFromPool(crate, at, turned));
            lent.Add(world.Pool.GetFromPool(prefabCrate)!.Object);
            lent.Add(world.Pool.GetFromPool(prefabCrate, at, turned)!.Object);
        }

        Assert.Equal(20, lent.Distinct().Count());
        Assert.All(lent, o =>
        {
            Assert.True(o.ActiveInHierarchy);
            Assert.Null(o.Parent);
            Assert.Same(crate, world.Pool.PrefabOf(o));
        });
        // The overloads that take a position are the second and fourth of each round, so their
        // copies sit at the odd indexes.
        Assert.All(lent.Where((_, i) => i % 2 == 1), o => Assert.True(Vector3.Distance(at, o.Transform.Position) < 1e-4f));

        Assert.All(lent, o => Assert.True(world.Pool.ReturnToPool(o)));
        Assert.All(lent, o =>
        {
            Assert.False(o.ActiveInHierarchy);
            Assert.True(o.IsDescendantOf(world.Manager.Object));
            // Half of the copies were lent at (3, 4, 5), so reading zero here shows that the
            // return moved them back.
            Assert.Equal(Vector3.Zero, o.Transform.Position);
        });
        Assert.Equal(crate.Name + "_Pool", lent[0].Parent!.Name);

        var again = new[] { world.Pool.GetFromPool(crate), world.Pool.GetFromPool(crate) };
        Assert.All(again, o => Assert.True(o.ActiveInHierarchy));
        // Twenty copies are vacant by now, so the two new lends reuse some of them and the total
        // stays the same.
        Assert.Equal(20, world.Made(crate));
    }

    [Fact]
    public void InitAndDeInit_ReachTheRootsInitableComponents_OncePerLending()
    {
        using var world = new PoolWorld();
        var prefab = Template.Create("Truck", root =>
        {
            root.AddComponent<Crate>();
            root.AddComponent<Crate>();
            root.AddComponent<Label>();
            // Children are not looked at.
            root.AddChild("Trailer").AddComponent<Crate>();
        });

        var truck = world.Pool.GetFromPool(prefab);
        var crates = new List<Crate>();
        truck.GetComponents(crates);
        var trailer = truck.FindChild("Trailer")!.GetComponent<Crate>()!;
        // ActiveAtInit starts out false, so true proves that Init ran after the copy was switched
        // on. Both crates on the root must be reached, not just the first.
        Assert.All(crates, c => Assert.Equal((1, 0, true), (c.Inits, c.DeInits, c.ActiveAtInit)));

        world.Pool.ReturnToPool(truck);
        // ActiveAtDeInit starts out true, so false proves that DeInit ran after the copy was
        // switched off. This is the opposite of the before-return callbacks, which still see an
        // active copy.
        Assert.All(crates, c => Assert.Equal((1, 1, false), (c.Inits, c.DeInits, c.ActiveAtDeInit)));
        Assert.Equal((0, 0), (trailer.Inits, trailer.DeInits));
    }

    [Fact]
    public void Copies_ReadTheTemplatesValues_AndUsersChangesNeverReachTheTemplate()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate(value: 5);

        var first = world.Pool.GetFromPool(crate.GetComponent<Crate>()!)!;
        Assert.Equal(5, first.Value);
        first.Value = 9;
        world.Pool.ReturnToPool(first);

        Assert.Equal(5, crate.GetComponent<Crate>()!.Value);
        // The query is lazy, so the four lends happen only while Assert.All walks it. Two take the
        // vacant copies and two are made after the change to 9; the filter drops the changed copy,
        // leaving three to check.
        var fresh = Enumerable.Range(0, 4).Select(_ => world.Pool.GetFromPool(crate).GetComponent<Crate>()!).Where(c => c != first);
        Assert.All(fresh, c => Assert.Equal(5, c.Value));
    }

    [Fact]
    public void TwoTemplatesOfOneName_KeepPoolsOfTheirOwn()
    {
        using var world = new PoolWorld();
        Template red = CrateTemplate("Crate", 1), blue = CrateTemplate("Crate", 2);

        var fromRed = world.Pool.GetFromPool(red);
        var fromBlue = world.Pool.GetFromPool(blue);

        Assert.Equal(1, fromRed.GetComponent<Crate>()!.Value);
        Assert.Equal(2, fromBlue.GetComponent<Crate>()!.Value);
        Assert.Same(red, world.Pool.PrefabOf(fromRed));
        Assert.Same(blue, world.Pool.PrefabOf(fromBlue));
        // Had the two templates shared a pool by name, the second lend would have emptied it and
        // the counts would read (0, 2, 3).
        Assert.Equal((1, 1, 0), world.Manager.Inspect(red));
        Assert.Equal((1, 1, 0), world.Manager.Inspect(blue));
    }

    [Fact]
    public void BeforeReturnCallbacks_RunNewestFirstWhileStillLent_ServeOneLending_AndSurviveAFailingOne()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();
        var o = world.Pool.GetFromPool(crate);
        var heard = new List<string>();
        // The note is taken during the call, so it records whether the copy is still active and
        // still on the lent books at that moment.
        void First(SceneObject x) => heard.Add($"first active={x.ActiveInHierarchy} lent={world.Pool.PrefabOf(x) is not null}");
        void Second(SceneObject x) => heard.Add("second");
        Assert.True(world.Pool.AddBeforeReturnEvent(o, First));
        // Adding the same callback again is accepted but has no further effect: First shows up
        // only once in the journal.
        Assert.True(world.Pool.AddBeforeReturnEvent(o, First));
        Assert.True(world.Pool.AddBeforeReturnEvent(o, _ => throw new InvalidOperationException("broken callback")));
        Assert.True(world.Pool.AddBeforeReturnEvent(o, Second));

        world.Pool.ReturnToPool(o);
        // Second was added last and runs first, then the throwing callback, then First. The
        // exception is logged and stops neither the remaining callbacks nor the return.
        Assert.Equal(["second", "first active=True lent=True"], heard);
        Assert.Single(world.Host.Captured.Errors, e => e.Message.StartsWith("broken callback\n", StringComparison.Ordinal));

        Assert.False(world.Pool.AddBeforeReturnEvent(o, Second)); // vacant now
        var again = world.Pool.GetFromPool(crate);
        // Two copies are vacant here, and the one given back last is lent again. The test needs
        // the same object to show that its old callbacks are gone.
        Assert.Same(o, again);
        world.Pool.ReturnToPool(again);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void DelayedReturn_WaitsGameTime_AndNeverTakesALaterLending()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();
        var kept = world.Pool.GetFromPool(crate);
        var reLent = world.Pool.GetFromPool(crate);

        Assert.True(world.Pool.ReturnToPoolWithDelay(kept, 1f));
        Assert.True(world.Pool.ReturnToPoolWithDelay(reLent, 1f));
        // Returned at once and lent again to someone else before the delay is up.
        world.Pool.ReturnToPool(reLent);
        // Both copies were out, so the one just returned is the only vacant copy and must be the
        // one lent.
        Assert.Same(reLent, world.Pool.GetFromPool(crate));

        // 45 frames are 0.9 s, just short of the delay; ten more make 1.1 s. Only the copy still
        // in the lending that set the delay is taken back.
        world.Host.Step(45);
        Assert.True(kept.ActiveInHierarchy);
        world.Host.Step(10);
        Assert.False(kept.ActiveInHierarchy);
        Assert.Null(world.Pool.PrefabOf(kept));
        Assert.True(reLent.ActiveInHierarchy);
        Assert.Same(crate, world.Pool.PrefabOf(reLent));

        Assert.False(world.Pool.ReturnToPoolWithDelay(kept, 1f)); // vacant
    }

    [Fact]
    public void Return_AnswersForWhatThePoolsLent()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();
        var stranger = new SceneObject("stranger");
        var o = world.Pool.GetFromPool(crate);

        Assert.False(world.Pool.ReturnToPool(stranger));
        Assert.True(stranger.ActiveInHierarchy);
        Assert.Null(world.Pool.PrefabOf(stranger));
        Assert.True(world.Pool.ReturnToPool(o));
        // A second return of a vacant copy still answers true, but must not enter it twice: the
        // pool stays at two vacant copies, not three.
        Assert.True(world.Pool.ReturnToPool(o));
        Assert.Equal((2, 0, 0), world.Manager.Inspect(crate));
        Assert.Null(world.Pool.PrefabOf(o));
    }

    [Fact]
    public void PoolsMadeAhead_LendTheirCopiesBeforeGrowing_AndBadRequestsChangeNothing()
    {
        // The templates have to exist before the world, because the pool manager gets its list of
        // pools to make ahead while the world is being built.
        var big = CrateTemplate("Big");
        var small = CrateTemplate("Small");
        using var world = new PoolWorld(new PreinitConfig { PreinitList = [new PreinitInfo(big, 30)] });
        Assert.Equal((30, 0, 0), world.Manager.Inspect(big));

        // A pool that already exists is not topped up, so 30 stays 30, and a count of zero makes
        // no copies.
        world.Pool.InitPoolingPrefab(big, 5);
        world.Pool.InitPoolingPrefab(small, 0);
        Assert.Equal((30, 0, 0), world.Manager.Inspect(big));
        Assert.Equal((0, 0, 0), world.Manager.Inspect(small));

        // The thirtieth lend takes the last vacant copy, which files the usual request for three.
        for (int i = 0; i < 30; i++) world.Pool.GetFromPool(big);
        Assert.Equal((0, 30, 3), world.Manager.Inspect(big));

        var copy = world.Pool.GetFromPool(small);
        // The object shares nothing with the copy but its name, and that is enough for it to be
        // refused as a template.
        var e = Assert.Throws<InvalidOperationException>(() => world.Pool.InitPoolingPrefab(new Template(CopyOfTree(copy)), 2));
        Assert.Equal("Prefab based objects are only allowed", e.Message);
    }

    /// <summary>A detached object named like a copy, as a copy handed in for a template would be.</summary>
    private static SceneObject CopyOfTree(SceneObject copy) => SceneObject.CreateDetached(copy.Name);

    [Fact]
    public void HundredLent_TheNextLendWarnsAndFails()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();
        for (int i = 0; i < 100; i++) world.Pool.GetFromPool(crate);

        var e = Assert.Throws<InvalidOperationException>(() => world.Pool.GetFromPool(crate));

        Assert.Equal("No such pool named Crate", e.Message);
        Assert.Single(world.Host.Captured.Warnings, w => w.Message == "PoolManager: pool, named Crate exceed maximum object count 100");
        // The refused lend changes no count, and the request for three from the second lend is
        // still open because no frame has passed.
        Assert.Equal((0, 100, 3), world.Manager.Inspect(crate));
        // The background fill drops the request it can never serve.
        world.Host.Step(40);
        Assert.Equal((0, 100, 0), world.Manager.Inspect(crate));
    }

    [Fact]
    public void CopiesDestroyedWhileLent_LeaveTheBooks_SoThePoolNeverDies()
    {
        using var world = new PoolWorld();
        var crate = CrateTemplate();
        // 150 lends are more than the limit of 100, so the loop could not finish if destroyed
        // copies went on counting as lent.
        int heard = 0;
        // A fifth are given back dead, as a user that did not see them die does; the rest are never given back.
        for (int i = 0; i < 150; i++)
        {
            var copy = world.Pool.GetFromPool(crate);
            world.Pool.AddBeforeReturnEvent(copy, _ => heard++);
            // Five seconds are 250 frames and the loop lasts 150, so these returns are still
            // pending when it ends. The last is due by frame 400, within the 300 frames run
            // afterwards.
            world.Pool.ReturnToPoolWithDelay(copy, 5f);
            copy.Destroy();
            world.Host.Step();
            if (i % 5 == 0) Assert.False(world.Pool.ReturnToPool(copy));
        }

        var lent = world.Pool.GetFromPool(crate);
        Assert.True(lent.IsAlive());
        Assert.Equal(1, world.Manager.Inspect(crate).Lent);
        Assert.True(world.Pool.ReturnToPool(lent));
        world.Host.RunFor(6); // the delayed returns of the dead copies come due and find nothing
        var (vacant, stillLent, _) = world.Manager.Inspect(crate);
        Assert.Equal(0, stillLent);
        Assert.InRange(vacant, 1, PoolManager.MaximumCount);
        // A copy that dies while lent never has its before-return callbacks run, neither by a
        // direct return nor by a delayed one.
        Assert.Equal(0, heard);
        Assert.Empty(world.Host.Captured.Warnings);
    }
}
