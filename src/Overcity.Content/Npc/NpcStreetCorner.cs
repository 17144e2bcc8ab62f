using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Services;

namespace Overcity.Content.Npc;

/// <summary>
/// A street corner of NPCs on their own graphs (development builds, in the mission): <see cref="CornerKey"/> places,
/// <see cref="Distance"/> ahead of the player and facing him, three gangsters on the far side, four civilians in the
/// middle and two policemen on the near side, each on the graph of its kind. Gangsters go for the policemen and the
/// player, the police for the player once he has a star, the civilians run from whoever threatens them. The civilians
/// carry guns: their kinds rank above the shooting range's targets, so all nine are smart. Each press places another.
/// </summary>
public sealed class NpcStreetCorner : Component, IBean
{
    public const Key CornerKey = Key.Digit7;
    /// <summary>Metres ahead of the player of the corner's middle.</summary>
    public const float Distance = 15f;
    public static readonly string[] Gangsters = ["NPC/BlackGangster1", "NPC/Asian2", "NPC/BlackGangster2"];
    public static readonly string[] Civilians = ["NPC/SimpleMan3WithGun", "NPC/SimpleWoman1WithGun", "NPC/OldManWithGun", "NPC/SimpleWoman2WithGun"];
    public static readonly string[] Police = ["NPC/Police1Weak", "NPC/Police2Weak"];

    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private readonly List<int> placed = [];
    private bool keyRegistered;

    /// <summary>The ids of every NPC placed so far, gangsters, civilians, then police of each corner.</summary>
    public IReadOnlyList<int> Placed => placed;

    protected override void OnStart()
    {
        DeveloperKeys.Of(Runtime).Register(CornerKey, "street corner: three gangsters, four civilians and two police ahead", Press);
        keyRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (keyRegistered) DeveloperKeys.Of(Runtime).Unregister(CornerKey);
    }

    public void Press()
    {
        var at = playerManager.GetPlayerPosition();
        var forward = playerManager.GetCurrentPlayerPresenter()?.GetTransform().Forward ?? Vector3.UnitZ;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var middle = at + forward * Distance;
        var facing = Rotations.LookRotation(-forward, Vector3.UnitY);
        // Far side, middle and near side of the corner, spread across the view.
        Place(Gangsters, middle + forward * 4f, right, 2.5f, facing);
        Place(Civilians, middle, right, 2f, facing);
        Place(Police, middle - forward * 4f, right, 5f, facing);
    }

    private void Place(string[] kinds, Vector3 centre, Vector3 right, float spacing, Quaternion facing)
    {
        for (int i = 0; i < kinds.Length; i++)
        {
            float across = (i - (kinds.Length - 1) * 0.5f) * spacing;
            placed.Add(npcManager.SpawnSmartNPC(kinds[i], centre + right * across, facing));
        }
    }
}
