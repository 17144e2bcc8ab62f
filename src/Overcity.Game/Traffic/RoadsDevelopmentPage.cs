using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Core.Development;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;

namespace Overcity.Game.Traffic;

/// <summary>
/// The development overlay's roads page: within <see cref="Range"/> of the main camera, the car map's links as arrows
/// coloured by the speed limit of the point they lead to (red slow to green fast), its parking points as blue boxes,
/// the pedestrian map's links in dark grey with its guard posts as magenta posts, and each crossing's free line as cyan
/// boxes where its car barriers stand when closed; its lines count the maps and name the nearest crossing's free line.
/// </summary>
public sealed class RoadsDevelopmentPage : DevelopmentPage
{
    public const float Range = 90f;
    /// <summary>Lines float this far above the points, clear of the asphalt and the kerbs.</summary>
    public const float Lift = 0.35f;
    public const float ArrowHead = 0.8f;
    /// <summary>The speed limits the colours run between, metres per second.</summary>
    public const float SlowLimit = 3f, FastLimit = 14f;

    public static readonly Color Slow = new(1f, 0.2f, 0.15f);
    public static readonly Color Fast = new(0.2f, 1f, 0.3f);
    public static readonly Color ParkingColour = new(0.3f, 0.55f, 1f);
    public static readonly Color WalkwayColour = new(0.2f, 0.2f, 0.28f);
    public static readonly Color GuardColour = Color.Magenta;
    public static readonly Color FreeLineColour = new(0.1f, 0.85f, 1f);

    [Inject] private IRoadManager roadManager = null!;
    [Inject] private StreetIntersectionManager intersectionManager = null!;

    public override string PageName => "roads";
    public override int Order => DevelopmentPageOrder.Roads;

    public override void Write(DeveloperPageText text)
    {
        int cars = roadManager.GetCountRoadPoints(RoadMapType.CAR), walkers = roadManager.GetCountRoadPoints(RoadMapType.Pedestrian);
        int parking = 0, guards = 0;
        for (int i = 0; i < cars; i++) if (roadManager.GetRoadPoint(i, RoadMapType.CAR)!.Parking) parking++;
        for (int i = 0; i < walkers; i++) if (roadManager.GetRoadPoint(i, RoadMapType.Pedestrian)!.IsGuard) guards++;
        text.Line($"car map: {cars} points, {parking} parking; arrows red {SlowLimit:0} to green {FastLimit:0} m/s");
        text.Line($"pedestrian map: {walkers} points, {guards} guard posts");
        var crossings = intersectionManager.ManagedObjects;
        double next = intersectionManager.NextSwitchTime - Runtime.Clock.GameTime;
        if (crossings.Count == 0)
        {
            text.Line("crossings: none");
            return;
        }
        text.Line($"crossings: {crossings.Count}, next switch in {Math.Max(0, next):0.0} s");
        var eye = Eye();
        StreetIntersection? nearest = null;
        float best = float.MaxValue;
        // Indexed: the read-only list's enumerator would be a new object every frame.
        for (int i = 0; i < crossings.Count; i++)
        {
            float d = Vector3.DistanceSquared(crossings[i].Transform.Position, eye);
            if (d < best) (best, nearest) = (d, crossings[i]);
        }
        if (nearest is not null)
            text.Line($"nearest crossing \"{nearest.Name}\" {MathF.Sqrt(best):0} m off: line {nearest.currentActiveLineIndex} free of {nearest.lines.Count}");
    }

    public override void DrawDebug(DebugDraw debug)
    {
        var eye = Eye();
        float range = Range * Range;
        var lift = new Vector3(0, Lift, 0);
        int cars = roadManager.GetCountRoadPoints(RoadMapType.CAR);
        for (int i = 0; i < cars; i++)
        {
            var p = roadManager.GetRoadPoint(i, RoadMapType.CAR)!;
            if (Vector3.DistanceSquared(p.Point, eye) > range) continue;
            var from = p.Point + lift;
            if (p.Parking) debug.DrawWireBox(from, new Vector3(1.2f, 0.4f, 1.2f), p.Rotation, ParkingColour);
            foreach (int link in p.LinkedPointIndexes)
            {
                var next = roadManager.GetRoadPoint(link, RoadMapType.CAR)!;
                Arrow(debug, from, next.Point + lift, LimitColour(next.SpeedLimit));
            }
        }
        int walkers = roadManager.GetCountRoadPoints(RoadMapType.Pedestrian);
        for (int i = 0; i < walkers; i++)
        {
            var p = roadManager.GetRoadPoint(i, RoadMapType.Pedestrian)!;
            if (Vector3.DistanceSquared(p.Point, eye) > range) continue;
            var from = p.Point + lift;
            if (p.IsGuard)
            {
                debug.DrawLine(p.Point, p.Point + new Vector3(0, 3f, 0), GuardColour);
                debug.DrawWireBox(from, new Vector3(0.8f, 0.8f, 0.8f), Quaternion.Identity, GuardColour);
            }
            // Walkers' links go both ways: each is drawn once, from its lower end.
            foreach (int link in p.LinkedPointIndexes)
                if (link > i) debug.DrawLine(from, roadManager.GetRoadPoint(link, RoadMapType.Pedestrian)!.Point + lift, WalkwayColour);
        }
        var crossings = intersectionManager.ManagedObjects;
        for (int c = 0; c < crossings.Count; c++)
        {
            var crossing = crossings[c];
            if (Vector3.DistanceSquared(crossing.Transform.Position, eye) > range) continue;
            int free = crossing.currentActiveLineIndex;
            if ((uint)free >= (uint)crossing.lines.Count) continue;
            // Where the free line's barriers stand when it closes: they are off now, so the physics view leaves them out.
            foreach (var barrier in crossing.lines[free].carsColliders)
                if (barrier is BoxCollider box)
                {
                    var t = box.Transform;
                    debug.DrawWireBox(t.TransformPoint(box.Center), box.Size * Vector3.Abs(t.LossyScale), t.Rotation, FreeLineColour);
                }
        }
    }

    public static Color LimitColour(float speedLimit) =>
        Color.Lerp(Slow, Fast, Math.Clamp((speedLimit - SlowLimit) / (FastLimit - SlowLimit), 0f, 1f));

    private static void Arrow(DebugDraw debug, Vector3 from, Vector3 to, Color colour)
    {
        debug.DrawLine(from, to, colour);
        var along = to - from;
        float length = along.Length();
        if (length < 1e-3f) return;
        var back = along / length * -MathF.Min(ArrowHead, length * 0.4f);
        var side = Vector3.Cross(Vector3.UnitY, back) * 0.5f;
        debug.DrawLine(to, to + back + side, colour);
        debug.DrawLine(to, to + back - side, colour);
    }

    private Vector3 Eye() => Runtime.Rendering.MainCamera?.Transform.Position ?? Vector3.Zero;
}
