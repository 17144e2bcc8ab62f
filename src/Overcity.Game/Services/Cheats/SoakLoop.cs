using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Services.Cheats;

/// <summary>
/// A player's round, played again and again for a long run (development builds): <see cref="StartDelay"/> after the
/// player is placed, from the place where he stands then (and every second round from where the location placed him,
/// when a scripted spawn moved him since), walk, get into the nearest car (<see cref="DevelopmentCarKeys.GetInKey"/>), drive a block, brake and get
/// out, aim and fire twice, commit crimes until a star comes, keep it while the police come and lose it again (the
/// points reset), then to the next round's place. The keys go
/// through the input snapshot: a host calls <see cref="Apply"/> after reading its own devices and before the frame.
/// A step that does not come about within its time is logged as a warning and the round goes on with the next one,
/// so a player knocked down or a car that cannot be reached slows the run but never stops it.
/// </summary>
public sealed class SoakLoop : RuntimeModule
{
    /// <summary>Seconds from the player's placing to the first round: a scripted spawn's move and traffic's first cars come in them.</summary>
    public const float StartDelay = 10f;
    public const float WalkSeconds = 4f;
    public const float EnterTimeout = 40f;
    public const float DriveSeconds = 7f;
    public const float BrakeSeconds = 2.5f;
    public const float LeaveTimeout = 12f;
    public const float AimSeconds = 3f;
    public const float StarTimeout = 10f;
    /// <summary>Seconds between the crimes that bring the star.</summary>
    public const float CrimeInterval = 0.5f;
    /// <summary>Seconds the star is kept before it is lost: the police's time to come.</summary>
    public const float WantedSeconds = 8f;
    public const float LoseTimeout = 10f;
    public const float RestSeconds = 2f;
    public const Key ForwardKey = Key.W, BrakeKey = Key.S, LeaveKey = Key.E;

    /// <summary>The steps of a round, in order.</summary>
    public enum Step { Start, Walk, Enter, Drive, Brake, Leave, Aim, Star, Wanted, Lose, Rest }

    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> heldBefore = [];
    private readonly HashSet<MouseButton> buttons = [];
    private readonly HashSet<MouseButton> buttonsBefore = [];
    // Where the rounds start, in turn: where the player stood when the first began, and where the location first put
    // him (the same place unless a scripted spawn moved him in the meantime).
    private readonly (Vector3 Position, Quaternion Rotation)[] homes = new (Vector3, Quaternion)[2];
    private double stepStarted, lastCrime, placedAt = double.NaN;
    private bool started;
    private PlayerManager? player;
    private ICurrentActorProcessor? actors;
    private IPoliceManager? police;

    private SoakLoop() { }

    public static SoakLoop Install(Runtime runtime) => runtime.AddModule(new SoakLoop());

    public Step Current { get; private set; } = Step.Start;
    /// <summary>Rounds played to their end.</summary>
    public int Rounds { get; private set; }
    /// <summary>Steps that ran out of time, over the whole run.</summary>
    public int Missed { get; private set; }
    /// <summary>Steps that came about, over the whole run: a car entered, left, a star got and lost.</summary>
    public int Entered { get; private set; }
    public int Left { get; private set; }
    public int Starred { get; private set; }
    public int Cleared { get; private set; }

    /// <summary>Puts the keys and buttons the round holds now into <paramref name="input"/>, and lets go of those it held before.</summary>
    public void Apply(InputState input)
    {
        foreach (var key in heldBefore)
            if (!held.Contains(key)) input.SetKey(key, false);
        foreach (var key in held) input.SetKey(key, true);
        foreach (var button in buttonsBefore)
            if (!buttons.Contains(button)) input.SetMouseButton(button, false);
        foreach (var button in buttons) input.SetMouseButton(button, true);
        // Copied by hand: the sets' own union would box their enumerators, a little garbage every frame.
        heldBefore.Clear();
        foreach (var key in held) heldBefore.Add(key);
        buttonsBefore.Clear();
        foreach (var button in buttons) buttonsBefore.Add(button);
    }

    protected override void AfterLateFrame()
    {
        // The mission's services, found again whenever its player is gone (a new mission).
        if (!SceneObjectExtensions.IsAlive(player))
        {
            player = ContextProbe.Scene<PlayerManager>();
            actors = ContextProbe.Scene<ICurrentActorProcessor>();
            police = ContextProbe.Scene<IPoliceManager>();
        }
        held.Clear();
        buttons.Clear();
        if (player is null || !player.IsPlayerPlaced || actors?.CurrentActor is null || police is null) return;
        double now = Runtime.Clock.UnscaledTime;
        if (double.IsNaN(placedAt)) placedAt = now;
        if (!started && now - placedAt < StartDelay) return;
        if (!started)
        {
            started = true;
            homes[0] = (player.GetPlayerPosition(), PlayerRotation(player));
            homes[1] = player.SpawnPlace(homes[0].Rotation);
            Begin(Step.Start, now);
        }
        double inStep = now - stepStarted;
        bool walking = actors.CurrentActor is DefaultPlayerActor;
        switch (Current)
        {
            case Step.Start:
                // Still at a wheel (a missed step): out first.
                if (!walking)
                {
                    if (actors.IsPlayerCarDrive()) Begin(Step.Brake, now);
                    else if (inStep >= LeaveTimeout) Miss(Step.Walk, now, "the player was neither walking nor driving");
                    break;
                }
                // Each round from one of the two homes in turn: hours of rounds stay in known streets, and the streets
                // left behind go out of the active sectors, so what the rounds leave there (the cars got out of, the
                // police) is taken away as a player moving on would have it.
                var (at, facing) = homes[Rounds % homes.Length];
                actors.TeleportPlayer(at, facing);
                Begin(Step.Walk, now);
                break;
            case Step.Walk:
                held.Add(ForwardKey);
                if (inStep >= WalkSeconds) Begin(Step.Enter, now);
                break;
            case Step.Enter:
                if (actors.IsPlayerCarDrive())
                {
                    Entered++;
                    Begin(Step.Drive, now);
                }
                else if (inStep >= EnterTimeout) Miss(Step.Aim, now, "no car was entered");
                // Asked again each second: the first press may come while the walk is still stopping.
                else if (walking && Math.Floor(inStep) != Math.Floor(inStep - Runtime.Clock.UnscaledFrameDelta)) held.Add(DevelopmentCarKeys.GetInKey);
                break;
            case Step.Drive:
                held.Add(ForwardKey);
                if (inStep >= DriveSeconds) Begin(Step.Brake, now);
                break;
            case Step.Brake:
                held.Add(BrakeKey);
                if (inStep >= BrakeSeconds) Begin(Step.Leave, now);
                break;
            case Step.Leave:
                if (walking)
                {
                    Left++;
                    Begin(Step.Aim, now);
                }
                else if (inStep >= LeaveTimeout) Miss(Step.Aim, now, "the player did not get out of the car");
                else if (Math.Floor(inStep) != Math.Floor(inStep - Runtime.Clock.UnscaledFrameDelta)) held.Add(LeaveKey);
                break;
            case Step.Aim:
                buttons.Add(MouseButton.Right);
                // Two shots, a second apart, each a press of its own.
                if (inStep is >= 1.0 and < 1.1 or >= 2.0 and < 2.1) buttons.Add(MouseButton.Left);
                if (inStep >= AimSeconds) Begin(Step.Star, now);
                break;
            case Step.Star:
                if (police.CurrentCriminalStars() > 0)
                {
                    Starred++;
                    Begin(Step.Wanted, now);
                }
                else if (inStep >= StarTimeout) Miss(Step.Lose, now, "no police star came");
                else if (now - lastCrime >= CrimeInterval)
                {
                    lastCrime = now;
                    police.PlayerCreateCriminal(PoliceDevelopmentPage.TestCrime, RuntimeIds.None, player.GetPlayerPosition());
                }
                break;
            case Step.Wanted:
                if (inStep < WantedSeconds) break;
                police.ResetCriminalPoints();
                Begin(Step.Lose, now);
                break;
            case Step.Lose:
                if (police.CurrentCriminalStars() == 0)
                {
                    Cleared++;
                    Begin(Step.Rest, now);
                }
                else if (inStep >= LoseTimeout) Miss(Step.Rest, now, "the police star stayed");
                break;
            case Step.Rest:
                if (inStep < RestSeconds) break;
                Rounds++;
                Begin(Step.Start, now);
                break;
        }
    }

    private static Quaternion PlayerRotation(PlayerManager player) => player.GetCurrentPlayerPresenter()?.GetTransform().Rotation ?? Quaternion.Identity;

    /// <summary>Where the round of that number (from 0) starts: the first round's place and the location's spawn place, in turn.</summary>
    public Vector3 HomeOf(int round) => homes[round % homes.Length].Position;

    private void Begin(Step step, double now)
    {
        Current = step;
        stepStarted = now;
    }

    private void Miss(Step next, double now, string what)
    {
        Missed++;
        Runtime.Log.Warning($"soak round {Rounds + 1}: {what} within its time; on to the next step");
        Begin(next, now);
    }
}
