/*
 * Checks how the police manager turns crimes into criminal points, points into stars, and how both
 * are lost again. Each test builds its own PoliceWorld, acts through the manager's public calls or
 * by moving or killing the fake player, and reads back points, stars and the recorded star, circle
 * and tracking events. Changes to points act at once, so those tests assert without a frame;
 * drains, circle crossings, death and the reset delay are noticed only when the host steps. The
 * event lists grow over the whole test, so an expected list is the full history up to that line.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Npc.Police;
using Overcity.Game.Services.Tracking;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Npc.Police;

public class PoliceManagerTests
{
    [Fact]
    public void AFreshManager_IsClean_AndReadsTheCurvesEnds()
    {
        using var w = new PoliceWorld();
        Assert.Equal((0, 0), (w.Police.CurrentCriminalPoints(), w.Police.CurrentCriminalStars()));
        Assert.Equal((1000, 5), (w.Police.MaxCriminalPoints(), w.Police.MaxCriminalStars()));
        Assert.Equal(10f, w.Police.GetFirstStarThreshold());
        w.Host.Step(5);
        Assert.Empty(w.StarEvents);
        Assert.Empty(w.CircleEvents);
    }

    /// <summary>
    /// The rows sit on the edges of the fixture's curve: 9 points give no star and 10 the first,
    /// 299 still two and 300 three. 5000 is cut to the cap of 1000, hence the Math.Min below.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(100, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(500, 4)]
    [InlineData(1000, 5)]
    [InlineData(5000, 5)]
    public void Points_GiveTheCurvesStars_AndAResetGivesZeroAgain(int points, int stars)
    {
        using var w = new PoliceWorld();
        w.Police.ChangeCriminalPoints(points);
        Assert.Equal(stars, w.Police.CurrentCriminalStars());
        Assert.Equal(Math.Min(points, 1000), w.Police.CurrentCriminalPoints());
        // A jump over several stars raises one event with the final count, so 1000 points give [5]
        // and not [1, 2, 3, 4, 5]. At 9 points the count stays 0 and nothing is raised.
        Assert.Equal(stars == 0 ? [] : [stars], w.StarEvents);

        w.Police.ResetCriminalPoints();
        Assert.Equal((0, 0), (w.Police.CurrentCriminalPoints(), w.Police.CurrentCriminalStars()));
        // This also holds for the 9-point row, whose list was empty until now: a reset raises 0
        // even when the stars were already 0. Without that event the index would throw.
        Assert.Equal(0, w.StarEvents[^1]);
    }

    /// <summary>
    /// Far from a policeman KillCar is worth 50, and with one nearer than 40 m it is worth 100.
    /// Against the policeman himself the first crime gives the threshold of 10 plus 1, and the next
    /// adds 200 wherever he stands: 11, then 211.
    /// </summary>
    public static TheoryData<string, Vector3, int, int[]> Crimes => new()
    {
        // name, where the policeman stands, the victim, the points after each of two KillCar crimes
        { "policeman far off", PoliceWorld.FarOff, PoliceWorld.CivilianId, [50, 100] },
        { "policeman at the crime", Vector3.Zero, PoliceWorld.CivilianId, [100, 200] },
        { "policeman 39.9 m off", new Vector3(39.9f, 0, 0), PoliceWorld.CivilianId, [100, 200] },
        { "policeman 40 m off is not near", new Vector3(40f, 0, 0), PoliceWorld.CivilianId, [50, 100] },
        // One above the first star's threshold from a clean start, then the price times the policeman factor.
        { "the policeman the victim", Vector3.Zero, PoliceWorld.CopId, [11, 211] },
        { "the policeman the victim far off", PoliceWorld.FarOff, PoliceWorld.CopId, [11, 211] },
    };

    [Theory]
    [MemberData(nameof(Crimes))]
    public void KillCar_IsPricedByWhereThePolicemanIs_AndWhoTheVictimIs(string name, Vector3 copAt, int victim, int[] points)
    {
        using var w = new PoliceWorld();
        w.MoveCop(copAt);
        foreach (int expected in points)
        {
            w.Police.PlayerCreateCriminal(Criminal.KillCar, victim, Vector3.Zero);
            Assert.True(expected == w.Police.CurrentCriminalPoints(), $"{name}: {w.Police.CurrentCriminalPoints()} points, not {expected}");
        }
        // The record holds the price of the last crime alone, not the total, so it is the
        // difference of the two sums: 100 - 50 = 50 in the first row, 211 - 11 = 200 in the last.
        Assert.Equal(new PoliceManager.CrimeRecord(Criminal.KillCar, victim, Vector3.Zero, points[1] - points[0]), w.Police.LastCrime);
    }

    [Fact]
    public void AKindWithoutAPrice_IsWorthNothing_AndLeavesTheCircle_ButAPolicemanVictimStillGivesTheFirstStar()
    {
        using var w = new PoliceWorld();
        w.Police.PlayerCreateCriminal(Criminal.MeleeHitCar, PoliceWorld.CivilianId, new Vector3(5, 0, 5));
        Assert.Equal(0, w.Police.CurrentCriminalPoints());
        // The crime was at (5, 0, 5), so a centre still at the origin shows that a kind without a
        // price does not move the search circle.
        Assert.Equal(Vector3.Zero, w.Police.SearchCriminalPosition());

        w.Police.PlayerCreateCriminal(Criminal.MeleeHitCar, PoliceWorld.CopId, new Vector3(5, 0, 5));
        Assert.Equal(11, w.Police.CurrentCriminalPoints());
        Assert.Equal(1, w.Police.CurrentCriminalStars());
        Assert.Equal(Vector3.Zero, w.Police.SearchCriminalPosition());
        // At one star an unpriced kind against the policeman is 0 x 0.
        w.Police.PlayerCreateCriminal(Criminal.MeleeHitCar, PoliceWorld.CopId, Vector3.Zero);
        Assert.Equal(11, w.Police.CurrentCriminalPoints());
    }

    [Fact]
    public void EachStarCount_IsTrackedOnce_OverOneBlowAtThePolicemanAndAHundredKillsBesideHim()
    {
        using var w = new PoliceWorld();
        w.MoveCop(Vector3.Zero);
        w.Police.PlayerCreateCriminal(Criminal.MeleeHitNPC, PoliceWorld.CopId, Vector3.Zero);
        // The blow gives 11 and each kill 100: 111, 211 and so on to 911, then the tenth kill is
        // cut from 1011 to 1000. The other ninety change nothing and must raise and track nothing.
        for (int i = 0; i < 100; i++) w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, Vector3.Zero);

        Assert.Equal(1000, w.Police.CurrentCriminalPoints());
        Assert.Equal([1, 2, 3, 4, 5], w.StarEvents);
        var stars = new[] { TrackingId.PoliceStar1, TrackingId.PoliceStar2, TrackingId.PoliceStar3, TrackingId.PoliceStar4, TrackingId.PoliceStar5 };
        Assert.All(stars, id => Assert.Equal(1, w.Tracking.Counts.GetValueOrDefault(id)));
        // Five keys in all, so no other tracking id was counted along the way.
        Assert.Equal(5, w.Tracking.Counts.Count);
    }

    [Fact]
    public void AJumpOfSeveralStars_TracksOnlyTheNewCount_AndAFallCountsTheLowerOneAgain_ButZeroNothing()
    {
        using var w = new PoliceWorld();
        w.Police.ChangeCriminalPoints(300);
        // 299 is just under the third star, so a single point lost brings the count back to two.
        w.Police.ChangeCriminalPoints(-1);
        w.Police.ChangeCriminalPoints(-10000);
        Assert.Equal([3, 2, 0], w.StarEvents);
        // The fall to zero raised an event but has no entry here, since only counts of one to five
        // have a tracking id.
        Assert.Equal(new Dictionary<TrackingId, int> { [TrackingId.PoliceStar3] = 1, [TrackingId.PoliceStar2] = 1 }, w.Tracking.Counts);
    }

    /// <summary>
    /// 500 + int.MaxValue would wrap to a negative number in plain int arithmetic and end at 0
    /// instead of 1000, so the sum must not overflow before it is clamped.
    /// </summary>
    [Theory]
    [InlineData(500, int.MaxValue, 1000)]
    [InlineData(500, int.MinValue, 0)]
    [InlineData(999, 2, 1000)]
    [InlineData(3, -5, 0)]
    public void Points_StayWithinZeroAndTheMost_EvenForAmountsAtTheEndsOfInt(int start, int amount, int expected)
    {
        using var w = new PoliceWorld();
        w.Police.ChangeCriminalPoints(start);
        w.Police.ChangeCriminalPoints(amount);
        Assert.Equal(expected, w.Police.CurrentCriminalPoints());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void PointsAreDropped_OnceTheResetDelayOfGameTimeHasPassedOutsideTheCircle(float timeScale)
    {
        using var w = new PoliceWorld();
        w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, Vector3.Zero);
        // One frame with the player still inside raises the circle's true event, so that leaving
        // it can raise false.
        w.Host.Step();
        w.Player.Position = new Vector3(10000, 0, 0);
        w.Host.Runtime.Clock.TimeScale = timeScale;
        double left = w.Host.Runtime.Clock.GameTime;
        Assert.True(w.Host.RunUntil(() => w.Police.CurrentCriminalPoints() == 0, 1000));

        double outside = w.Host.Runtime.Clock.GameTime - left;
        // The delay counts game time, so a frame at scale 10 covers ten times as much of it, and
        // the allowance of two frames is scaled to match.
        Assert.InRange(outside, w.Police.resetCriminalPointsDelay, w.Police.resetCriminalPointsDelay + 2 * PoliceWorld.FrameDelta * timeScale);
        Assert.Equal([1, 0], w.StarEvents);
        Assert.Equal([true, false], w.CircleEvents);
    }

    [Fact]
    public void APlayerDead_LosesThePoints_InTheNextFrame()
    {
        using var w = new PoliceWorld();
        w.Police.ChangeCriminalPoints(120);
        w.Host.Step();
        w.Player.HP = 0f;
        w.Host.Step();
        Assert.Equal(0, w.Police.CurrentCriminalPoints());
        // The player stays dead through the frames that follow. As a reset raises 0 even when
        // clean, repeating it each frame would lengthen this list.
        Assert.Equal([2, 0], w.StarEvents);
        // Nothing more while clean.
        w.Host.Step(3);
        Assert.Equal(2, w.StarEvents.Count);
    }

    [Fact]
    public void Freezing_ResetsAndRaisesEvenAtZero_ThenCrimesChangeNoPoints_ButStillMoveTheCircle()
    {
        using var w = new PoliceWorld();
        w.Police.ToggleFreezeCriminalPoints(true);
        Assert.Equal([0], w.StarEvents);
        Assert.True(w.Police.IsFrozen);

        var there = new Vector3(30, 0, 0);
        w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, there);
        w.Police.ChangeCriminalPoints(400);
        Assert.Equal(0, w.Police.CurrentCriminalPoints());
        // Only the points are frozen: a priced crime still takes the centre to its place.
        Assert.Equal(there, w.Police.SearchCriminalPosition());

        w.Police.ToggleFreezeCriminalPoints(false);
        // Thawing raises nothing, and the 400 points offered while frozen were not saved up: the
        // next 10 give just one star.
        Assert.Equal([0], w.StarEvents);
        w.Police.ChangeCriminalPoints(10);
        Assert.Equal(1, w.Police.CurrentCriminalStars());
        // Freezing again drops what was gained.
        w.Police.ToggleFreezeCriminalPoints(true);
        Assert.Equal(0, w.Police.CurrentCriminalPoints());
        Assert.Equal([0, 1, 0], w.StarEvents);
    }

    [Fact]
    public void BelowTheFirstStar_PointsDrainOneEveryFiveSeconds_WithNoEvent_AndNothingAfterZero()
    {
        using var w = new PoliceWorld();
        w.Police.ChangeCriminalPoints(3);
        double start = w.Host.Runtime.Clock.GameTime;
        Assert.True(w.Host.RunUntil(() => w.Police.CurrentCriminalPoints() == 0, 400));
        double seconds = w.Host.Runtime.Clock.GameTime - start;
        // Three points at five seconds each make 15 s, with half a second either way for frame
        // steps.
        Assert.InRange(seconds, 14.5, 15.5);
        Assert.Empty(w.StarEvents);

        w.Host.Step(100);
        Assert.Equal(0, w.Police.CurrentCriminalPoints());
        // The timer is back at 0 once the points are gone, so a later drain starts with a full
        // interval.
        Assert.Equal(0f, w.Police.ZeroStarsDrainTimer);
    }

    [Fact]
    public void AtAStar_NothingDrains()
    {
        using var w = new PoliceWorld();
        // Ten points is exactly the first star, the lowest amount that must not drain. Twenty
        // seconds would otherwise cost four points.
        w.Police.ChangeCriminalPoints(10);
        w.Host.RunFor(20);
        Assert.Equal(10, w.Police.CurrentCriminalPoints());
        Assert.Equal(0f, w.Police.ZeroStarsDrainTimer);
    }

    [Fact]
    public void CrossingTheCircle_RaisesOneEventEachWay_AndNothingWhileClean()
    {
        // The long reset delay keeps the points from being dropped while the player stands
        // outside, which would end the circle events.
        using var w = new PoliceWorld(p => p.resetCriminalPointsDelay = 1000f);
        // While clean the player may come and go.
        w.Player.Position = new Vector3(500, 0, 0);
        w.Host.Step(3);
        w.Player.Position = Vector3.Zero;
        w.Host.Step(3);
        Assert.Empty(w.CircleEvents);

        w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, Vector3.Zero);
        w.Host.Step(3);
        Assert.Equal([true], w.CircleEvents);
        // 125 m is outside: the test is strict.
        w.Player.Position = new Vector3(125, 0, 0);
        w.Host.Step(3);
        w.Player.Position = new Vector3(124.9f, 0, 0);
        w.Host.Step(3);
        Assert.Equal([true, false, true], w.CircleEvents);
    }

    [Fact]
    public void WithTheBuiltInTwoKeyCurve_AHurtPolicemanGivesTheMostPoints_FiveStars()
    {
        using var w = new PoliceWorld(p => p.criminalCurve = new PoliceManager().criminalCurve);
        // The curve's first star is already at 1000 points, so the threshold plus 1 is 1001, cut
        // to 1000, and a single blow gives five stars.
        Assert.Equal(1000f, w.Police.GetFirstStarThreshold());
        w.Police.PlayerCreateCriminal(Criminal.MeleeHitNPC, PoliceWorld.CopId, Vector3.Zero);
        Assert.Equal((1000, 5), (w.Police.CurrentCriminalPoints(), w.Police.CurrentCriminalStars()));
    }

    [Fact]
    public void PointsGivenFromOutsideFarFromTheOrigin_AreUndoneInTheNextFrame()
    {
        using var w = new PoliceWorld();
        w.Player.Position = new Vector3(200, 0, 0);
        w.Host.Step();
        // Points given this way carry no place, so the circle stays at the origin and the player,
        // 200 m off, is outside its 125 m.
        w.Police.ChangeCriminalPoints(50);
        Assert.Equal(1, w.Police.CurrentCriminalStars());
        w.Host.Step();
        Assert.Equal(0, w.Police.CurrentCriminalPoints());
        Assert.Equal([1, 0], w.StarEvents);
    }

    [Fact]
    public void TheNearTest_AsksEveryHolderInTurn_UntilOneHasAPolicemanNear()
    {
        using var w = new PoliceWorld(holders: 3);
        w.Holders[2].Cops.Add(new IDPosition(777, new Vector3(1, 0, 0)));
        w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, Vector3.Zero);
        Assert.Equal(100, w.Police.CurrentCriminalPoints());
        // Only the last holder has a policeman near, so each of the three is listed once before
        // the crime gets its doubled price of 100.
        Assert.Equal([1, 1, 1], w.Holders.Select(h => h.Listings));

        // The first holder's policeman now answers: the others are not asked.
        w.MoveCop(new Vector3(0, 0, 2));
        w.Police.PlayerCreateCriminal(Criminal.KillCar, PoliceWorld.CivilianId, Vector3.Zero);
        Assert.Equal([2, 1, 1], w.Holders.Select(h => h.Listings));
        Assert.Equal(200, w.Police.CurrentCriminalPoints());
    }
}
