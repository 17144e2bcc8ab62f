namespace Overcity.Engine;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyed curve: cubic Hermite between keys using their tangents, constant before the first key and after the last.
/// An empty curve evaluates to 0.
/// </summary>
public sealed class Curve
{
    private Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        this.keys = [.. keys];
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static Curve Constant(float value) => new(new Keyframe(0, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>
    /// From (t0, v0) to (t1, v1) with flat tangents at both keys: a smooth step that starts and ends at rest
    /// (halfway in time it is halfway in value).
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public ReadOnlySpan<Keyframe> Keys => keys;
    public int Length => keys.Length;
    public Keyframe FirstKey => keys.Length > 0 ? keys[0] : throw new InvalidOperationException("curve has no keys");
    public Keyframe LastKey => keys.Length > 0 ? keys[^1] : throw new InvalidOperationException("curve has no keys");

    public void AddKey(Keyframe key)
    {
        keys = [.. keys, key];
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> with <paramref name="key"/> and slides it to where its time belongs,
    /// the keys between shifting over by one; answers its new index. A key meeting others of the same time stays as
    /// close to its old place as the order allows. Allocates nothing.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        var k = keys;
        if ((uint)index >= (uint)k.Length) throw new ArgumentOutOfRangeException(nameof(index), $"curve has no key {index} (it has {k.Length})");
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), $"key time {key.Time} is not a finite number");
        int i = index;
        while (i > 0 && k[i - 1].Time > key.Time)
        {
            k[i] = k[i - 1];
            i--;
        }
        while (i < k.Length - 1 && k[i + 1].Time < key.Time)
        {
            k[i] = k[i + 1];
            i++;
        }
        k[i] = key;
        return i;
    }

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped key
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
