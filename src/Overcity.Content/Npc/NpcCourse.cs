using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Player.Services;

namespace Overcity.Content.Npc;

/// <summary>
/// A walking course for smart NPCs (development builds, in the mission): <see cref="CourseKey"/> places four soldiers
/// 3 m round the player, each with a marker 10 m out (ahead, behind, left, right) behind a crate, and sends each out
/// past its marker and a metre to its side, the crate in its way (it side-steps it); the next press sends them back,
/// aiming at their markers, along the line from where they stand through the marker, which runs beside the crate:
/// they walk through their markers facing them and on towards the player backwards, still facing them (the sensors
/// look where the body faces, so a walk back never meets a crate). Only the NPC controller moves them: they run the
/// development graph, which has no actions.
/// </summary>
public sealed class NpcCourse : Component, IBean
{
    public const Key CourseKey = Key.Digit5;
    public const string SoldierKind = "NPC/Soldier1";
    public const float StartDistance = 3f, MarkerDistance = 10f, CrateDistance = 6.5f, CrateSize = 1f;
    /// <summary>How far out and how far to the side of its marker a soldier is sent, and how far back beyond the marker.</summary>
    public const float OutDistance = 13f, SideShift = 1f, BackDistance = 7f;

    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private readonly List<(int Id, SceneObject Marker, Vector3 Opposite)> runners = [];
    private SceneObject? root;
    private bool keyRegistered;

    /// <summary>The soldiers of the course and their markers; empty before the first press.</summary>
    public IReadOnlyList<(int Id, SceneObject Marker, Vector3 Opposite)> Runners => runners;
    /// <summary>The soldiers were sent back to the opposite points (beyond their markers, towards the player).</summary>
    public bool Returning { get; private set; }

    protected override void OnStart()
    {
        DeveloperKeys.Of(Runtime).Register(CourseKey, "NPC course: soldiers to their markers, then back through them", Press);
        keyRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (keyRegistered) DeveloperKeys.Of(Runtime).Unregister(CourseKey);
    }

    public void Press()
    {
        if (runners.Count == 0 || Returning) Place();
        else SendBack();
    }

    private void Place()
    {
        root?.Destroy();
        runners.Clear();
        Returning = false;
        var at = playerManager.GetPlayerPosition();
        root = new SceneObject("NPC Course");
        var markerLook = new Material("NpcCourse/Marker") { Color = Color.FromHex("#E0402A") };
        var crateLook = new Material("NpcCourse/Crate") { Color = Color.FromHex("#A0743C") };
        Span<Vector3> directions = [Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX];
        for (int i = 0; i < directions.Length; i++)
        {
            var d = directions[i];
            var start = at + d * StartDistance;
            var side = new Vector3(-d.Z, 0f, d.X);
            var goal = at + d * OutDistance + side * SideShift;
            var marker = Box(root, $"Marker {i + 1}", at + d * MarkerDistance + new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 0.2f), markerLook, solid: false);
            // On the way out, off the way back.
            var crate = Vector3.Lerp(start, goal, (CrateDistance - StartDistance) / (OutDistance - StartDistance));
            Box(root, $"Crate {i + 1}", crate + new Vector3(0f, CrateSize * 0.5f, 0f), Vector3.One * CrateSize, crateLook, solid: true);
            int id = npcManager.SpawnSmartNPC(SoldierKind, start, Rotations.LookRotation(d, Vector3.UnitY));
            if ((npcManager as NPCManager)?.Find(id) is { } soldier)
            {
                soldier.BehaviourController.SetBehaviourGraph(Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
                soldier.Controller.SetMovementPoint(goal);
            }
            runners.Add((id, marker, at + d * (MarkerDistance - BackDistance) - side * SideShift));
        }
    }

    private void SendBack()
    {
        Returning = true;
        for (int i = 0; i < runners.Count; i++)
        {
            var (id, marker, opposite) = runners[i];
            if ((npcManager as NPCManager)?.Find(id)?.Controller is not { } controller) continue;
            // Back along the line from where the soldier stands through its marker: out past the marker and beside
            // it, that line runs beside the crate (a path along a sidewalk may leave a soldier elsewhere; it still
            // walks back through its marker).
            var m = marker.Transform.Position;
            var at = controller.GetNPCPosition();
            var back = new Vector2(m.X - at.X, m.Z - at.Z);
            if (back.LengthSquared() > 1e-4f)
            {
                back = Vector2.Normalize(back) * BackDistance;
                opposite = new Vector3(m.X + back.X, at.Y, m.Z + back.Y);
            }
            runners[i] = (id, marker, opposite);
            controller.SetShootTarget(marker.Transform, Vector3.Zero);
            controller.SetMovementPoint(opposite);
        }
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 centre, Vector3 size, Material material, bool solid)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = centre;
        o.Layer = Layers.Prop;
        if (solid) o.AddComponent<BoxCollider>().Size = size;
        var look = new SceneObject("Look");
        look.Transform.SetParent(o.Transform, false);
        look.Transform.LocalScale = size;
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = material;
        return o;
    }
}
