using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Npc;

/// <summary>
/// The scene view of one NPC body while some owner handles it: it wraps the body model, carries the NPC's id, drives
/// the model's animator and holds the weapon model in the hand. An owner calls <see cref="Setup"/> right after taking
/// a presenter from the pool and <see cref="DeInit"/> right before returning it.
/// </summary>
public interface INPCPresenter
{
    /// <summary>Wraps <paramref name="model"/> for the NPC <paramref name="npcId"/>, its animator on <paramref name="avatar"/>; collaborators come from <paramref name="container"/>.</summary>
    void Setup(SprockaContext container, SceneObject model, Avatar? avatar, int npcId);
    /// <summary>Lets the body go: id -1, the weapon back in its pool, the model's collisions reaching nobody.</summary>
    void DeInit();
    /// <summary>Puts the weapon's model into the hand at the config's offsets, returning the one held before.</summary>
    void PlaceWeaponInHand(NPCWeaponConfig weaponConfig);
    Animator? GetAnimator();
    /// <summary>The collider on the model's own object; null when it has none or nothing is wrapped.</summary>
    Collider? GetMainCollider();
    Transform GetTransform();
    SceneObject? GetModel();
    ModelHelper? GetModelHelper();
    /// <summary>The muzzle of the ranged weapon last placed in the hand; null before any.</summary>
    Transform? GetWeaponMuzzle();
    /// <summary>Where the NPC's map mark is drawn: its source's root.</summary>
    Vector3 GetSourcePosition();
    Quaternion GetSourceRotation();
}
