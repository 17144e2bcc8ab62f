/*
 * Checks that F3 switches the physics debug view on and off, judged by the debug lines the host's
 * rendering holds after a step: none at first, the expected colours when on, none again when off.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

public class DebugViewTests
{
    [Fact]
    public void F3_TogglesWireShapesOfCollidersAndContacts_TriggersInTheirOwnColour()
    {
        using var host = Host();
        var world = PhysicsWorld.InstallDebugView(host.Runtime);
        Ground();
        StaticBox("zone", new Vector3(5, 1, 0), Vector3.One, trigger: true);
        // At 0.45 the box is sunk a little into the ground, which gives the view a contact to
        // draw.
        var box = DynamicBox("box", new Vector3(0, 0.45f, 0));
        box.Object.AddComponent<CapsuleCollider>();
        host.Step();
        Assert.Empty(host.Runtime.Rendering.Debug.Lines);

        host.Runtime.Input.SetKey(Key.F3, true);
        host.Step();
        Assert.True(world.DebugViewOn);
        var colours = host.Runtime.Rendering.Debug.Lines.Select(l => l.Color).ToHashSet();
        Assert.Contains(PhysicsWorld.StaticColour, colours);
        Assert.Contains(PhysicsWorld.TriggerColour, colours);
        Assert.Contains(PhysicsWorld.AwakeColour, colours);
        Assert.Contains(PhysicsWorld.ContactColour, colours);

        // The view flips when the key goes down, so F3 is released for one step before it is
        // pressed again.
        host.Runtime.Input.SetKey(Key.F3, false);
        host.Step();
        host.Runtime.Input.SetKey(Key.F3, true);
        host.Step();
        Assert.False(world.DebugViewOn);
        Assert.Empty(host.Runtime.Rendering.Debug.Lines);
    }
}
