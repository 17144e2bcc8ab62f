using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Map;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

public sealed partial class NPCManager
{
    /// <summary>What the manager is doing with a body.</summary>
    public enum NPCState
    {
        /// <summary>Not placed yet.</summary>
        None = 0,
        /// <summary>A dummy presenter playing a waiting animation.</summary>
        Waiting = 1,
        /// <summary>A full presenter driven by the behaviour graph and the controller.</summary>
        Smart = 2,
        /// <summary>A physics ragdoll, getting up or dead.</summary>
        Ragdoll = 3,
        /// <summary>A ragdoll hanging under a balloon.</summary>
        Aerostat = 4,
    }

    /// <summary>One NPC the manager owns: its controllers, its status (shared with whoever handed it over), body and presenter.</summary>
    public sealed class NPCContainer
    {
        public readonly NPCController Controller;
        public readonly NPCStatus Status;
        public readonly NPCBehaviourController BehaviourController;
        /// <summary>Only while Ragdoll.</summary>
        public NPCRagdollController? RagdollController;
        /// <summary>Only while Aerostat.</summary>
        public AerostatController? AerostatController;
        /// <summary>The body model in use: the kind's model, or its ragdoll.</summary>
        public SceneObject? NPCModelInstance;
        public ModelHelper? ModelHelper;
        /// <summary>The presenter wrapping the model; none before the first state.</summary>
        public BaseNPCPresenter? Presenter;
        public NPCState CurrentState;
        /// <summary>Removed when it stands outside the active sectors.</summary>
        public bool RemovableInactiveSector;
        public readonly LastHit LastHit = new();
        /// <summary>Hits, melee blows, kicks and blasts taken since the manager took the NPC over.</summary>
        public int HitsTaken;
        /// <summary>The map mark the behaviour graph draws.</summary>
        public MapIconType IconType;
        private readonly List<int> attackers = new(5);
        private readonly List<int> battlefieldMembers = new(5);

        // The last pass that handled this container, so a pass that walks the list again skips it.
        internal int PassStamp;
        internal bool IsRemoved;

        public NPCContainer(NPCController controller, NPCStatus status, NPCBehaviourController behaviourController, MapIconType iconType)
        {
            Controller = controller ?? throw new ArgumentNullException(nameof(controller));
            Status = status ?? throw new ArgumentNullException(nameof(status));
            BehaviourController = behaviourController ?? throw new ArgumentNullException(nameof(behaviourController));
            IconType = iconType;
        }

        public int NPCID => Status.NPCID;

        public void AttackedByID(int id)
        {
            if (!attackers.Contains(id)) attackers.Add(id);
        }

        public void AddBattlefieldMember(int id)
        {
            if (!battlefieldMembers.Contains(id)) battlefieldMembers.Add(id);
        }

        public bool IsWasAttackedByID(int id) => attackers.Contains(id);
        public bool IsIDWasInBattlefield(int id) => battlefieldMembers.Contains(id);

        /// <summary>The kind's start priority, and 0 while lying as a ragdoll.</summary>
        public int GetActivatePriority() => (int)(Status.NPCInfo!.StartPriority * (CurrentState == NPCState.Ragdoll ? 0f : 1f));

        public override string ToString() => $"NPC {NPCID} \"{Status.NPCInfo?.GetName()}\" {CurrentState}";
    }

    /// <summary>Higher activation priority first; 0 when either is missing.</summary>
    public sealed class ContainersComparer : IComparer<NPCContainer>
    {
        public int Compare(NPCContainer? x, NPCContainer? y) =>
            x is null || y is null ? 0 : y.GetActivatePriority().CompareTo(x.GetActivatePriority());
    }

    /// <summary>The behaviour graph of one behaviour type.</summary>
    public sealed class NPCBehaviour
    {
        public NPCBehaviourType Type;
        public NPCBehaviourGraph? Graph;
    }

    /// <summary>The waiting animations of one waiting type.</summary>
    public sealed class NPCWaitingAnimators
    {
        public NPCWaitingType Type;
        public AnimationController? Animator;
    }
}
