using System.Numerics;

namespace Overcity.Engine;

public static class RandomExtensions
{
    /// <summary>A float in [min, max).</summary>
    public static float Range(this Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>An int in [min, max).</summary>
    public static int Range(this Random random, int min, int max) => random.Next(min, max);

    public static float Value(this Random random) => (float)random.NextDouble();

    public static Vector3 InsideUnitSphere(this Random random)
    {
        while (true)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public static Vector2 InsideUnitCircle(this Random random)
    {
        while (true)
        {
            var v = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public static T Pick<T>(this Random random, IReadOnlyList<T> items) =>
        items.Count == 0 ? throw new ArgumentException("cannot pick from an empty list") : items[random.Next(items.Count)];
}
