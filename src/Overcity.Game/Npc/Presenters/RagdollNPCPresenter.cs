using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Npc.Presenters;

/// <summary>
/// The view of a ragdoll body, lying or hanging under a balloon. Its source rides on the hips, which are its root, so
/// ray hits, the map mark and the NPC's position follow the falling body; it comes back under the presenter at
/// <see cref="DeInit"/>.
/// </summary>
public sealed class RagdollNPCPresenter : BaseNPCPresenter
{
    [NotCopied] private bool sourcePoseKept;
    [NotCopied] private Vector3 sourceLocalPosition;
    [NotCopied] private Quaternion sourceLocalRotation;

    public override void Setup(SprockaContext container, SceneObject model, Avatar? avatar, int npcId)
    {
        ArgumentNullException.ThrowIfNull(model);
        var hips = Source is null ? null : model.GetComponent<ModelHelper>()?.GetBoneTransform(HumanoidBone.Hips);
        if (Source is not null && hips is null && model.GetComponent<ModelHelper>() is not null)
            throw new InvalidOperationException($"Ragdoll model \"{model.Name}\" has no hips bone for the source of NPC presenter \"{Name}\"");
        base.Setup(container, model, avatar, npcId);
        if (Source is null) return;
        var source = Source.Transform;
        if (!sourcePoseKept && source.Parent == Transform)
        {
            sourcePoseKept = true;
            sourceLocalPosition = source.LocalPosition;
            sourceLocalRotation = source.LocalRotation;
        }
        source.SetParent(hips, keepWorld: false);
        source.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Source.Init(npcId, hips!);
    }

    public override void DeInit()
    {
        if (!IsSetUp) return;
        base.DeInit();
        if (Source is null) return;
        var source = Source.Transform;
        source.SetParent(Transform, keepWorld: false);
        if (sourcePoseKept) source.SetLocalPositionAndRotation(sourceLocalPosition, sourceLocalRotation);
    }
}
