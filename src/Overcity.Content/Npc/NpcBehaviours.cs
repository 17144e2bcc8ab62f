using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Presentation.Map;
using ChaseTarget = Overcity.Game.Npc.Behaviour.ChaseAction.ChaseTargetType;
using MeleeTarget = Overcity.Game.Npc.Behaviour.SetMeleeFightAction.AttackTargetType;
using RangeTarget = Overcity.Game.Npc.Behaviour.RangeToTargetDecision.TargetType;
using ShootTarget = Overcity.Game.Npc.Behaviour.SetShootTargetAction.AttackTargetType;

namespace Overcity.Content.Npc;

/// <summary>
/// The authored behaviour graph of every behaviour type (<see cref="NpcContent.BehaviourGraph"/>):
/// <list type="bullet">
/// <item>Running (civilians): stand; once a best target exists (an attacker, a shooter nearby) turn to it, then run
/// off; after 5 s look again while a target is left, else run on and stand after 8 s.</item>
/// <item>ChaseAndAttackPlayer (police): while the player has a star chase him with the police mark shown, draw the
/// gun within 20 m and shoot while he is in sight (walking at him, gun raised, while he is not), fight with fists
/// within 2 m, give up the shooting beyond 30 m; without stars fight a best target the same way (a gangster shooting
/// at them: at 0 stars the player is none), turning on the player the moment he has a star; else stand, unmarked.</item>
/// <item>ChaseAndAttackClosestEnemy (gangsters, soldiers): the same against the best target, shown by its red dot.</item>
/// <item>QwestNPC1, QuestActor1 (quest actors): the same against the best target (an attacker), without a mark
/// (quests mark their actors).</item>
/// <item>ChaseAndAttackWithLauncher: close in to 35 m, fire rockets while the target is in sight 20 to 40 m off,
/// run off when it comes within 20 m, until 25 m.</item>
/// </list>
/// Each starts in "Stand", a state without actions, so an idle NPC is left alone (a quest or a development scene may
/// send it somewhere); leaving a fight goes through "Stop", which stops, lowers the gun and hides the mark for one frame.
/// Every state that takes a weapon type in hand is entered only when a <see cref="HaveWeaponTypeDecision"/> of that
/// type holds, so a kind without that weapon never tries.
/// </summary>
public static class NpcBehaviours
{
    /// <summary>Metres: draw the gun and shoot within this.</summary>
    public const float AimRange = 20f;
    /// <summary>Metres: beyond this the shooter chases again.</summary>
    public const float LoseAimRange = 30f;
    /// <summary>Metres: fight in melee within this, and chase again beyond <see cref="MeleeLeaveRange"/>.</summary>
    public const float MeleeRange = 2f, MeleeLeaveRange = 3.5f;
    /// <summary>Seconds a shooter that lost sight walks at the target, gun raised, before it looks again.</summary>
    public const float ApproachTime = 1f;
    /// <summary>Metres of the launcher's stand-off: closing in to <see cref="LauncherCloseIn"/>, firing within <see cref="LauncherFar"/>, backing off within <see cref="LauncherNear"/> to <see cref="LauncherBackOffTo"/>.</summary>
    public const float LauncherNear = 20f, LauncherFar = 40f, LauncherCloseIn = 35f, LauncherBackOffTo = 25f;
    /// <summary>Seconds a civilian turns to the threat / runs before looking again / runs before it stands.</summary>
    public const float NoticeTime = 0.3f, FleeLookAgainTime = 5f, FleeTime = 8f;

    public static NPCBehaviourGraph Build(NPCBehaviourType type)
    {
        string name = NpcContent.BehaviourGraph(type);
        return type switch
        {
            NPCBehaviourType.Running => Running(name),
            NPCBehaviourType.ChaseAndAttackPlayer => ChaseAndAttack(name, Foe.Player, fallback: Foe.BestTarget),
            NPCBehaviourType.ChaseAndAttackClosestEnemy => ChaseAndAttack(name, Foe.BestTarget),
            NPCBehaviourType.QwestNPC1 or NPCBehaviourType.QuestActor1 => ChaseAndAttack(name, Foe.BestTarget with { Marked = false }),
            NPCBehaviourType.ChaseAndAttackWithLauncher => WithLauncher(name),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"no behaviour is authored for {type}"),
        };
    }

    /// <summary>Whom a chase-and-attack graph goes for and whether it shows the NPC's own mark while it does.</summary>
    private sealed record Foe(Func<NPCDecision> Engaged, ChaseTarget Chase, RangeTarget Range, ShootTarget Shoot, MeleeTarget Melee, bool Marked)
    {
        /// <summary>The player, while he has at least one star.</summary>
        public static readonly Foe Player = new(() => new PoliceStarsGraterThanDecision { policeStars = 0 },
            ChaseTarget.Player, RangeTarget.Player, ShootTarget.Player, MeleeTarget.Player, Marked: true);
        /// <summary>The NPC's best target, while it has one.</summary>
        public static readonly Foe BestTarget = new(() => new HaveTargetDecision(),
            ChaseTarget.ClosestEnemy, RangeTarget.BestTarget, ShootTarget.ClosestEnemy, MeleeTarget.ClosestEnemy, Marked: true);
    }

    private static NPCBehaviourGraph Running(string name)
    {
        var g = new NPCBehaviourGraph { Name = name };
        var stand = g.State("Stand");
        var stop = Stop(g, stand, new StopMoveAction(), Aim(ShootTarget.None));
        var notice = g.State("Notice", new StopMoveAction(), Aim(ShootTarget.ClosestEnemy));
        var flee = g.State("Flee", Aim(ShootTarget.None), new RunAwayAction());
        g.Transition(stand, notice, null, new HaveTargetDecision());
        g.Transition(notice, flee, null, Wait(NoticeTime));
        g.Transition(flee, notice, null, Wait(FleeLookAgainTime), new HaveTargetDecision());
        g.Transition(flee, stop, null, Wait(FleeTime));
        g.StartState = stand;
        return g;
    }

    /// <summary>
    /// Stands until <paramref name="foe"/> engages it and fights it; with <paramref name="fallback"/>, a foe it fights
    /// while the first does not engage it, leaving that fight for the first one's as soon as it does.
    /// </summary>
    private static NPCBehaviourGraph ChaseAndAttack(string name, Foe foe, Foe? fallback = null)
    {
        var g = new NPCBehaviourGraph { Name = name };
        bool marked = foe.Marked || fallback?.Marked == true;
        var stand = g.State("Stand");
        var stop = Stop(g, stand, marked
            ? [Unmarked(), new StopMoveAction(), Aim(ShootTarget.None), Fight(MeleeTarget.None)]
            : [new StopMoveAction(), Aim(ShootTarget.None), Fight(MeleeTarget.None)]);
        var fight = AddFight(g, foe, stop, "", null);
        g.Transition(stand, fight, null, foe.Engaged());
        if (fallback is not null) g.Transition(stand, AddFight(g, fallback, stop, " (enemy)", (foe.Engaged, fight)), null, fallback.Engaged());
        g.StartState = stand;
        return g;
    }

    /// <summary>
    /// The states of one fight: chase, aim and shoot, walk at the target gun raised while it is out of sight, melee up
    /// close; each leaves for <paramref name="stop"/> once the foe no longer engages, or first for the interrupting
    /// fight when its foe does. Answers the chase, where the fight starts.
    /// </summary>
    private static NPCBehaviourState AddFight(NPCBehaviourGraph g, Foe foe, NPCBehaviourState stop, string suffix,
        (Func<NPCDecision> Engaged, NPCBehaviourState Fight)? interrupt)
    {
        NPCAction[] Marked(params NPCAction[] actions) => foe.Marked ? [new DrawMapIcon { selectIconType = DrawMapIcon.SelectIconType.Prefered }, .. actions] : actions;
        var chase = g.State("Chase" + suffix, Marked(Aim(ShootTarget.None), Fight(MeleeTarget.None), new ChaseAction { targetType = foe.Chase }));
        var aim = g.State("Aim" + suffix, Marked(Take(WeaponType.Range), Aim(foe.Shoot), Fight(MeleeTarget.None), new StopMoveAction()));
        var approach = g.State("Approach" + suffix, Marked(Take(WeaponType.Range), Aim(foe.Shoot), Fight(MeleeTarget.None), new ChaseAction { targetType = foe.Chase }));
        var melee = g.State("Melee" + suffix, Marked(Take(WeaponType.Melee), Aim(ShootTarget.None), Fight(foe.Melee), new MeleeFight()));

        foreach (var state in new[] { chase, aim, approach, melee })
        {
            if (interrupt is { } other) g.Transition(state, other.Fight, null, other.Engaged());
            g.Transition(state, null, stop, foe.Engaged());
        }
        foreach (var state in new[] { chase, aim, approach })
            g.Transition(state, melee, null, Have(WeaponType.Melee), Within(foe.Range, MeleeRange));
        g.Transition(chase, aim, null, Have(WeaponType.Range), Within(foe.Range, AimRange));
        foreach (var state in new[] { aim, approach }) g.Transition(state, chase, null, Beyond(foe.Range, LoseAimRange));
        // Still in sight: it shot, and goes on aiming (the loop restarts nothing the state uses).
        g.Transition(aim, aim, null, Have(WeaponType.Range), new VisionCheckAndShootDecision());
        g.Transition(aim, approach, null, Have(WeaponType.Range));
        g.Transition(approach, aim, null, Have(WeaponType.Range), Wait(ApproachTime), new TargetInVisionDecision());
        g.Transition(melee, chase, null, Beyond(foe.Range, MeleeLeaveRange));
        return chase;
    }

    private static NPCBehaviourGraph WithLauncher(string name)
    {
        var g = new NPCBehaviourGraph { Name = name };
        var mark = new DrawMapIcon { selectIconType = DrawMapIcon.SelectIconType.Prefered };
        var chaseTarget = new ChaseAction { targetType = ChaseTarget.ClosestEnemy };
        var stand = g.State("Stand");
        var stop = Stop(g, stand, Unmarked(), new StopMoveAction(), Aim(ShootTarget.None));
        var closeIn = g.State("Close in", mark, Aim(ShootTarget.None), chaseTarget);
        var fire = g.State("Fire", mark, Take(WeaponType.Projectile), Aim(ShootTarget.ClosestEnemy), new StopMoveAction());
        // Entered from aiming, so the run point behind its facing lies away from the target; it turns and runs (walking
        // backwards while aiming is too slow to open the distance).
        var backOff = g.State("Back off", mark, Aim(ShootTarget.None), new RunAwayAction());
        var reposition = g.State("Reposition", mark, Take(WeaponType.Projectile), Aim(ShootTarget.ClosestEnemy), chaseTarget);
        var engaged = new HaveTargetDecision();
        var launcher = Have(WeaponType.Projectile);

        g.Transition(stand, closeIn, null, engaged);
        foreach (var state in new[] { closeIn, fire, backOff, reposition }) g.Transition(state, null, stop, engaged);
        g.Transition(closeIn, fire, null, launcher, Within(RangeTarget.BestTarget, LauncherCloseIn));
        g.Transition(fire, closeIn, null, Beyond(RangeTarget.BestTarget, LauncherFar));
        foreach (var state in new[] { fire, reposition }) g.Transition(state, backOff, null, launcher, Within(RangeTarget.BestTarget, LauncherNear));
        g.Transition(fire, fire, null, launcher, new VisionCheckAndShootDecision());
        g.Transition(fire, reposition, null, launcher);
        g.Transition(backOff, fire, null, launcher, Beyond(RangeTarget.BestTarget, LauncherBackOffTo));
        g.Transition(reposition, closeIn, null, Beyond(RangeTarget.BestTarget, LauncherFar));
        g.Transition(reposition, fire, null, launcher, Wait(ApproachTime), new TargetInVisionDecision());
        g.StartState = stand;
        return g;
    }

    /// <summary>"Stop": runs its actions for one frame, then stands in <paramref name="stand"/>.</summary>
    private static NPCBehaviourState Stop(NPCBehaviourGraph g, NPCBehaviourState stand, params NPCAction[] actions)
    {
        var stop = g.State("Stop", actions);
        g.Transition(stop, stand, null);
        return stop;
    }

    private static DrawMapIcon Unmarked() => new() { selectIconType = DrawMapIcon.SelectIconType.Selected, mapIcon = MapIconType.None };
    private static SetShootTargetAction Aim(ShootTarget target) => new() { targetType = target };
    private static SetMeleeFightAction Fight(MeleeTarget target) => new() { targetType = target };
    private static ChangeWeaponAction Take(WeaponType type) => new() { needWeapon = type };
    private static HaveWeaponTypeDecision Have(WeaponType type) => new() { weaponType = type };
    private static WaitTimeDecision Wait(float seconds) => new() { waitTime = seconds };
    private static RangeToTargetDecision Within(RangeTarget target, float range) => new() { targetType = target, targetRange = range };
    private static RangeToTargetDecision Beyond(RangeTarget target, float range) => new() { targetType = target, targetRange = range, isGreater = true };
}
