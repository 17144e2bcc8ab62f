using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Cameras;

/// <summary>
/// Aim assist on the camera rig's test mission: the camera in hard follow on a target at the origin looking north,
/// so turning the target turns the camera; characters are boxes 10 m ahead whose ids the stand-in NPC and pedestrian
/// services below own. One frame is one fixed step of 0.02 s.
/// </summary>
public sealed class AimAssistTests : IDisposable
{
    private const float Dt = 0.02f;
    private const int Npc = 101, OtherNpc = 102, Pedestrian = 201, Scenery = 301;

    private readonly CameraWorld world = new();
    private readonly OwnedIds npcs = new(Npc, OtherNpc);
    private readonly OwnedIds pedestrians = new(Pedestrian);
    private readonly AimAssistController aim;
    private float yaw, pitch;

    public AimAssistTests() => aim = new AimAssistController(world.Manager, npcs, pedestrians, world.GameCamera);

    public void Dispose() => world.Dispose();

    private SceneObject Character(int id, Vector3 at, float width = 1f)
    {
        var o = new SceneObject($"character {id}");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 2f, 1f);
        o.AddComponent<FixedId>().Id = id;
        return o;
    }

    /// <summary>One frame: the engine's, then the corrected input applied as a mode applies raw input.</summary>
    private Vector2 Frame(Vector2 input = default)
    {
        world.Host.Step();
        var corrected = aim.GetCorrectedInput(input, out bool raw);
        if (raw)
        {
            float m = world.Manager.GetSpeedMultipler();
            pitch += corrected.Y * Dt * m * Rotations.Rad2Deg;
            yaw -= corrected.X * Dt * m * Rotations.Rad2Deg;
            world.Target.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        }
        return corrected;
    }

    /// <summary>A fixed step has refreshed the focus: the lock update runs, as the manager runs it.</summary>
    private void Lock()
    {
        world.Host.Step();
        aim.ProcessFixedupdate();
    }

    private Vector2 ScreenPointOf(Vector3 world) { var p = this.world.GameCamera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

    [Fact]
    public void A_tap_on_a_character_turns_the_camera_onto_the_tapped_point_within_half_a_second_and_ends_the_frame_after()
    {
        Character(Npc, new Vector3(4f, 1.5f, 10f));
        Character(OtherNpc, new Vector3(-4f, 0f, 10f));
        var scenery = Character(Scenery, new Vector3(0f, 0f, 12f));
        world.Host.Step();

        aim.ClickedOnScreen(ScreenPointOf(new Vector3(0f, 0f, 11.5f)));
        Assert.Equal(-1, aim.TapTargetID);
        aim.ClickedOnScreen(ScreenPointOf(new Vector3(4f, 1.5f, 9.5f)));
        Assert.Equal(Npc, aim.TapTargetID);

        for (int frame = 1; frame <= 24; frame++)
        {
            Frame();
            if (frame == 5) aim.ClickedOnScreen(ScreenPointOf(new Vector3(-4f, 0f, 9.5f)));
        }
        Assert.Equal(Npc, aim.TapTargetID);
        Frame();
        Frame();
        Frame();
        Assert.Equal(-1, aim.TapTargetID);
        var camera = world.GameCamera.Transform;
        var toTap = new Vector3(4f, 1.5f, 9.5f) - camera.Position;
        Assert.True(Smoothing.Angle(camera.Forward, toTap) < 0.5f, $"the camera looks {camera.Forward}, the tap lies along {Vector3.Normalize(toTap)}");
        Assert.Equal(new Vector2(0.3f, 0.2f), Frame(new Vector2(0.3f, 0.2f)));
        _ = scenery;
    }

    [Fact]
    public void A_locked_character_damps_horizontal_input_and_small_sideways_steps_are_followed()
    {
        // Wide, so the crosshair stays on it as it steps aside.
        var npc = Character(Npc, new Vector3(0f, 0f, 10f), width: 4f);
        Lock();
        Lock();
        Assert.True(aim.IsTargetLocked);
        var damped = aim.GetCorrectedInput(new Vector2(1f, 1f), out bool raw);
        Assert.Equal(new Vector2(0.4f, 1f), damped);
        Assert.False(raw);

        // 1.5 degrees to the right between two steps: followed in one frame at that angle.
        npc.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 1.5f, 0f));
        Lock();
        var followed = aim.GetCorrectedInput(Vector2.Zero, out raw);
        Assert.True(raw);
        Assert.Equal(-1.5f, followed.X * Dt * world.Manager.GetSpeedMultipler() * Rotations.Rad2Deg, 2);

        // The player steering (0.5 damped to 0.2) drops the reference; the next step takes it afresh.
        npc.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 3f, 0f));
        Lock();
        Assert.Equal(0.2f, aim.GetCorrectedInput(new Vector2(0.5f, 0f), out raw).X, 5);
        Assert.False(raw);
        Lock();
        npc.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 4.5f, 0f));
        Lock();
        Assert.Equal(-1.5f, aim.GetCorrectedInput(Vector2.Zero, out raw).X * Dt * Rotations.Rad2Deg, 2);

        // Beyond 2 degrees from the reference it is not followed.
        npc.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 7f, 0f));
        Lock();
        Assert.Equal(Vector2.Zero, aim.GetCorrectedInput(Vector2.Zero, out raw));
        Assert.False(raw);
    }

    [Theory]
    [InlineData(Scenery)]     // neither service owns it
    [InlineData(0)]           // nothing under the crosshair
    public void A_focus_on_what_is_not_a_character_breaks_the_lock(int id)
    {
        var npc = Character(Npc, new Vector3(0f, 0f, 10f));
        Lock();
        Assert.True(aim.IsTargetLocked);
        npc.Destroy();
        if (id != 0) Character(id, new Vector3(0f, 0f, 12f));
        Lock();
        Lock();
        Assert.False(aim.IsTargetLocked);
        Assert.Equal(-1, aim.LockTargetID);
    }

    [Fact]
    public void A_focus_older_than_a_frame_breaks_the_lock()
    {
        Character(Npc, new Vector3(0f, 0f, 10f));
        Lock();
        Assert.True(aim.IsTargetLocked);
        // Frames of a quarter step: the focus of the last fixed step is then older than a frame.
        world.Host.FrameDelta = Dt / 4f;
        for (int quiet = 0; quiet < 2;) 
        {
            world.Host.Step();
            quiet = world.Host.Runtime.Clock.FixedStepsThisFrame == 0 ? quiet + 1 : 0;
        }
        aim.ProcessFixedupdate();
        Assert.False(aim.IsTargetLocked);
    }

    [Theory]
    [InlineData(Pedestrian, false)]
    [InlineData(OtherNpc, true)]
    public void During_a_tap_look_on_another_character_a_pedestrian_is_not_locked_an_npc_is(int underCrosshair, bool locked)
    {
        Character(Npc, new Vector3(5f, 0f, 10f));
        Character(underCrosshair, new Vector3(0f, 0f, 10f));
        world.Host.Step();
        aim.ClickedOnScreen(ScreenPointOf(new Vector3(5f, 0f, 9.5f)));
        Assert.Equal(Npc, aim.TapTargetID);
        Lock();
        Assert.Equal(locked, aim.IsTargetLocked);
    }

    /// <summary>A character service owning a fixed set of ids.</summary>
    private sealed class OwnedIds(params int[] ids) : InertNPCManager, IPedestrianManager
    {
        public override bool IsContainsID(int id) => Array.IndexOf(ids, id) >= 0;
        public void FillNPCTargetsList(List<NPCTarget> targets) { }
        public int GroundLayerMask => 0;
        public int ObstacleLayerMask => 0;
        public int SpawnGuardNPCOnPoint(string npcName, Vector3 position, Quaternion rotation) => RuntimeIds.None;

        public NPCStatus? RemovePedestrianControl(int id, out SceneObject? model)
        {
            model = null;
            return null;
        }

        public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }
    }
}
