using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Core.Development;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Police;

/// <summary>
/// The police page of the development overlay: points, stars, the first star's threshold, the search circle, the
/// reset countdown, the zero-star drain, the last crime and what it came to, the frozen flag, and the pursuit: the
/// active cops, the ghost police cars and when each periodic step runs next. While it is in the
/// overlay, <see cref="CrimeKey"/> commits <see cref="Criminal.RangeHitNPC"/> at the player's position against nobody,
/// and with Shift resets the points.
/// </summary>
public sealed class PoliceDevelopmentPage : DevelopmentPage
{
    public const Key CrimeKey = Key.T;
    public const Criminal TestCrime = Criminal.RangeHitNPC;

    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IPlayerManager playerManager = null!;

    public override string PageName => "police";
    public override int Order => DevelopmentPageOrder.Police;

    protected override void OnPageActivate() =>
        DeveloperKeys.Of(Runtime).Register(CrimeKey, "police: a shot at somebody here (Shift: reset)", OnCrimeKey);

    protected override void OnPageDeactivate() => DeveloperKeys.Of(Runtime).Unregister(CrimeKey);

    public override void Write(DeveloperPageText text)
    {
        var police = policeManager;
        text.Line($"points {police.CurrentCriminalPoints()} of {police.MaxCriminalPoints()} · stars {police.CurrentCriminalStars()} of {police.MaxCriminalStars()}");
        if (police is not PoliceManager manager)
        {
            text.Line($"a stand-in: no points or stars here");
            return;
        }
        var centre = police.SearchCriminalPosition();
        text.Line($"first star at {manager.GetFirstStarThreshold():0.#} points");
        text.Line($"search centre ({centre.X:0.0}, {centre.Y:0.0}, {centre.Z:0.0}), radius {manager.searchPlayerRadius:0} m, player {(police.PlayerInSearchRadius() ? "inside" : "outside")}");
        if (police.CurrentCriminalPoints() > 0)
            text.Line($"reset in {Math.Max(0, manager.ResetCriminalTime - Runtime.Clock.GameTime):0.0} s outside · drain {manager.ZeroStarsDrainTimer:0.00}");
        else
            text.Line($"reset: clean · drain {manager.ZeroStarsDrainTimer:0.00}");
        if (manager.LastCrime is { } last)
            text.Line($"last crime {last.Kind} (id {last.InjuredID}): {last.Amount:+0;-0;0} points");
        else
            text.Line($"last crime: none");
        text.Line($"frozen {(manager.IsFrozen ? "yes" : "no")}");
        double now = Runtime.Clock.GameTime;
        text.Line($"active cops {manager.CopCount()} of {manager.maxSmartCops} · ghost cars {manager.GhostPoliceCars.Count} of {manager.maxGhostCops} in {manager.GhostSectorCount} sectors");
        text.Line($"next: search {Until(manager.NextSearchTime, now):0.0} s · activation {Until(manager.NextCopsActivationTime, now):0.0} s (holder {manager.NextActivateManager}) · ghost {Until(manager.NextSpawnGhostCopsTime, now):0.0} s · circles {Until(manager.NextDrawCirclesTime, now):0.0} s");
    }

    // A step that never ran, or is due, shows 0.
    private static double Until(double next, double now) => Math.Max(0, next - now);

    private void OnCrimeKey()
    {
        var input = Runtime.Input;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) policeManager.ResetCriminalPoints();
        else policeManager.PlayerCreateCriminal(TestCrime, RuntimeIds.None, playerManager.GetPlayerPosition());
    }
}
