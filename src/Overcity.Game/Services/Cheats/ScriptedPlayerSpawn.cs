using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Services.Cheats;

/// <summary>
/// Puts the player at a place once, as soon as a location has loaded and an actor is current to move the body (a
/// command-line start at a chosen place). It goes through the actor processor's <c>TeleportPlayer</c>, so whatever
/// drives the player moves.
/// </summary>
public sealed class ScriptedPlayerSpawn : RuntimeModule
{
    private readonly Vector3 position;
    private readonly Quaternion rotation;
    private PlayerManager? player;

    private ScriptedPlayerSpawn(Vector3 position, float yaw)
    {
        this.position = position;
        rotation = Rotations.Euler(0f, yaw, 0f);
    }

    public bool IsDone { get; private set; }

    /// <summary>Asks for the player at <paramref name="position"/> (metres), turned <paramref name="yaw"/> degrees right of north.</summary>
    public static ScriptedPlayerSpawn Install(Runtime runtime, Vector3 position, float yaw) =>
        runtime.AddModule(new ScriptedPlayerSpawn(position, yaw));

    protected override void AfterLateFrame()
    {
        if (IsDone) return;
        if (!SceneObjectExtensions.IsAlive(player) && (player = ContextProbe.Scene<PlayerManager>()) is null) return;
        // Only after the location's load has put the player at its spawn place, which would undo this.
        if (!player!.IsPlayerPlaced) return;
        if (ContextProbe.Scene<ICurrentActorProcessor>() is not { } processor || !processor.TeleportPlayer(position, rotation)) return;
        // The view turns with the body, so forward input walks the way the spawn faces.
        ContextProbe.Scene<CameraManager>()?.LookAlong(Rotations.Forward(rotation));
        IsDone = true;
        Runtime.Log.Info($"the player was put at {position}");
    }
}
