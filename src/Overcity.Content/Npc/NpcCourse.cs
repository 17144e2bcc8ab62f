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
/// 3 m round the player, each with a marker 10 m out (ahead, behind, left, right) behind a crate, and sends them to
/// their markers; the next press sends them to the opposite points (their starts mirrored through the markers), aiming
/// at their markers, so they walk through them facing them and on, backwards, still facing them. Only the NPC controller moves them: they run the development graph, which has no actions.
/// </summary>
public sealed class NpcCourse : Component, IBean
{
    public const Key CourseKey = Key.Digit5;
    public const string SoldierKind = "NPC/Soldier1";
    public const float StartDistance = 3f, MarkerDistance = 10f, CrateDistance = 6.5f, CrateSize = 1f;

    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private readonly List<(int Id, SceneObject Marker, Vector3 Opposite)> runners = [];
    private SceneObject? root;
    private bool keyRegistered;

    /// <summary>The soldiers of the course and their markers; empty before the first press.</summary>
    public IReadOnlyList<(int Id, SceneObject Marker, Vector3 Opposite)> Runners => runners;
    /// <summary>The soldiers were sent to the opposite points.</summary>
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
            var marker = Box(root, $"Marker {i + 1}", at + d * MarkerDistance + new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 0.2f), markerLook, solid: false);
            Box(root, $"Crate {i + 1}", at + d * CrateDistance + new Vector3(0f, CrateSize * 0.5f, 0f), Vector3.One * CrateSize, crateLook, solid: true);
            int id = npcManager.SpawnSmartNPC(SoldierKind, start, Rotations.LookRotation(d, Vector3.UnitY));
            if ((npcManager as NPCManager)?.Find(id) is { } soldier)
            {
                soldier.BehaviourController.SetBehaviourGraph(Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
                soldier.Controller.SetMovementPoint(at + d * MarkerDistance);
            }
            runners.Add((id, marker, at + d * (2f * MarkerDistance - StartDistance)));
        }
    }

    private void SendBack()
    {
        Returning = true;
        foreach (var (id, marker, opposite) in runners)
        {
            if ((npcManager as NPCManager)?.Find(id)?.Controller is not { } controller) continue;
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
