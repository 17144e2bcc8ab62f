using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Core.Utilities;

/// <summary>Random draws on a caller's generator, and leaving the game.</summary>
public static class ZelqorUtils
{
    /// <summary>The generator's next integer in [from, to).</summary>
    public static int Range(Random random, int from, int to) => random.Next(from, to);

    /// <summary>from + (to - from) x a draw in [0, 1), worked out in double precision; a draw of 0 gives from.</summary>
    public static float Range(Random random, float from, float to) => (float)(from + ((double)to - from) * random.NextDouble());

    /// <summary>A point at <paramref name="radius"/> from the origin in a random horizontal direction, from the engine's shared generator.</summary>
    public static Vector3 RandomPointOnCircleEdge(float radius)
    {
        var random = Runtime.Current.Random;
        Vector2 direction;
        // A draw at the very centre has no direction; draw again rather than give a point at the origin.
        do direction = random.InsideUnitCircle(); while (direction.LengthSquared() < 1e-12f);
        direction = Vector2.Normalize(direction) * radius;
        return new Vector3(direction.X, 0, direction.Y);
    }

    /// <summary>Leaves the game: on the desktop the engine is asked to quit, which runs the quit handlers (the emergency save among them).</summary>
    public static void ApplicationQuit() => Runtime.Current.RequestQuit();
}
