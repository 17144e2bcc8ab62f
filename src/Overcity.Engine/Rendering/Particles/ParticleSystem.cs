using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Overcity.Engine.Rendering.Particles;

public enum ParticleShape
{
    /// <summary>Every particle starts at the object's position and flies along its forward.</summary>
    Point,
    /// <summary>Starts inside a sphere of <see cref="ParticleSystem.ShapeRadius"/> and flies outwards.</summary>
    Sphere,
    /// <summary>Starts on a disc of <see cref="ParticleSystem.ShapeRadius"/> and flies within <see cref="ParticleSystem.ShapeAngle"/> of the forward.</summary>
    Cone,
}

public enum ParticleSpace
{
    /// <summary>Particles move with their object (a flame on a moving car).</summary>
    Local,
    /// <summary>Particles stay where they were emitted (smoke left behind).</summary>
    World,
}

/// <summary>
/// A fixed-capacity cloud of camera-facing quads: emitted in bursts (<see cref="Emit"/>) or at a rate while playing,
/// each living <see cref="StartLifetime"/> seconds of game time. Simulated by <see cref="ParticleModule"/> while its
/// object is active; the arrays are made once, so emitting and simulating allocate nothing. Beyond the capacity the
/// particles nearest their deaths give way to the new ones. The arrays hold the live particles in a row from slot 0;
/// while they share one lifetime (a system's usual case) they lie in the order they were born, which is then the
/// order they die in: a burst is appended, a death closes the gap behind it, and a full system takes a burst over its
/// first-born in place, the order running on round the arrays from the next one (`head`) until the next simulation
/// puts it straight. Lifetimes that differ (a tracer's follow its shot's length) are searched for the least time left.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private int capacity = 64;
    private Vector3[] positions = [];
    private Vector3[] velocities = [];
    private float[] ages = [];
    private float[] lifetimes = [];
    private int count;
    // Where the birth order starts; 0 unless the system is full.
    private int head;
    // Whether every live particle has the lifetime `liveLifetime`: then birth order is death order.
    private bool oneLifetime;
    private float liveLifetime;
    private float emitDebt;
    private Vector3 boundsMin, boundsMax;
    // Set by an emit: the box is worked out again when it is next read, so bursts between two simulations (the next of
    // which works it out anyway) cost no box each.
    private bool boundsStale;
    // The cone's slope for the angle it was worked out for: a burst's tangent is worked out again only when the angle changes.
    private float slopeAngle = float.NaN, slope = float.NaN;

    /// <summary>Most particles alive at once; changing it drops the live ones.</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(Capacity), $"particle system \"{Object?.Name}\": capacity must be at least 1");
            capacity = value;
            positions = [];
            count = 0;
            head = 0;
        }
    }

    public float StartLifetime = 1f;
    /// <summary>Start speed in metres per second.</summary>
    public float StartSpeedMultiplier = 5f;
    /// <summary>Start speed varies by this share either way (0.2: from 80 % to 120 %).</summary>
    public float StartSpeedSpread;
    /// <summary>Quad size in metres at birth.</summary>
    public float StartSize = 0.5f;
    public Color StartColor = Color.White;
    /// <summary>The colour a particle fades to by the end of its life, alpha included.</summary>
    public Color EndColor = Color.White;
    /// <summary>Size over life (0 to 1) as a factor of the start size; none keeps it.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Alpha over life (0 to 1) as a factor of the blended colour's; none keeps it.</summary>
    public Curve? AlphaOverLifetime;
    public ParticleShape Shape = ParticleShape.Point;
    public float ShapeRadius;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle = 25f;
    /// <summary>Share of world gravity (9.81 m/s² down) the particles feel; negative rises (smoke).</summary>
    public float GravityFactor;
    /// <summary>Speed lost per second as a share (0: none, 1: slowed to about a third in a second).</summary>
    public float Drag;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles emitted at once each time the system is played: a burst effect's whole show.</summary>
    public int PlayBurst;
    /// <summary>Drawn as a streak along the velocity (tracers), as long as the speed times this many seconds.</summary>
    public float StretchBySpeed;
    /// <summary>The quads' texture and blend (alpha or additive); particles of one material are drawn together.</summary>
    public Material? Material;

    /// <summary>Systems that follow this one: each emits its <see cref="SubEmitBurst"/> when this one emits, and plays and stops with it.</summary>
    public ParticleSystem[] SubEmitters = [];
    /// <summary>Particles emitted when the system this one follows emits.</summary>
    public int SubEmitBurst = 10;

    // The state of the emit noise stream (see Step); 0 until the first emit seeds it. A cone draws from four streams
    // at once, seeded from this one at its first burst.
    private uint noise;
    private Vector128<uint> coneNoise;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => count;
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);
    public ReadOnlySpan<Vector3> Velocities => velocities.AsSpan(0, count);
    public ReadOnlySpan<float> Ages => ages.AsSpan(0, count);
    public ReadOnlySpan<float> Lifetimes => lifetimes.AsSpan(0, count);

    public override bool IsTransparent => true;

    /// <summary>The box round the live particles' centres as of the last simulation or emission, in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            if (boundsStale) Enclose();
            var b = Bounds.FromMinMax(boundsMin, boundsMax);
            return SimulationSpace == ParticleSpace.Local ? b.Transformed(Transform.LocalToWorld) : b;
        }
    }

    public void Play()
    {
        IsPlaying = true;
        // Only its own: each follower is played below and shows its own burst.
        if (PlayBurst > 0) EmitOwn(PlayBurst);
        for (int i = 0; i < SubEmitters.Length; i++) SubEmitters[i]?.Play();
    }

    /// <summary>Ends emission; the live particles finish their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        emitDebt = 0f;
        for (int i = 0; i < SubEmitters.Length; i++) SubEmitters[i]?.Stop();
    }

    /// <summary>Drops every live particle at once.</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
    }

    public void Emit(int n)
    {
        if (n <= 0) return;
        for (int i = 0; i < SubEmitters.Length; i++) SubEmitters[i]?.Emit(SubEmitters[i].SubEmitBurst);
        EmitOwn(n);
    }

    private void EmitOwn(int n)
    {
        n = MakeRoom(n, out int at);
        var t = Transform;
        bool world = SimulationSpace == ParticleSpace.World;
        var rotation = world ? t.Rotation : Quaternion.Identity;
        var origin = world ? t.Position : Vector3.Zero;
        if (noise == 0) noise = (uint)(Object.Runtime?.Random ?? Random.Shared).Next() | 1u;
        // The emitter's axes in the world, once a burst: each particle's offset and direction is then a sum along them.
        Rotations.Axes(rotation, out var right, out var up, out var forward);
        var shape = Shape;
        if (shape == ParticleShape.Cone)
        {
            EmitCone(n, at, origin.AsVector128Unsafe(), right.AsVector128Unsafe(), up.AsVector128Unsafe(), forward.AsVector128Unsafe());
            return;
        }
        // Everything a particle reads, read once a burst, and the noise stream kept in a local until the burst ends.
        float radius = ShapeRadius;
        float speed = StartSpeedMultiplier, speedSpread = StartSpeedSpread, lifetime = StartLifetime;
        var pos = positions;
        var vel = velocities;
        var age = ages;
        var life = lifetimes;
        uint x = noise;
        int live = count, wrap = pos.Length;
        for (int k = 0; k < n; k++)
        {
            int i = at;
            if (++at == wrap) at = 0;
            Vector3 offset, direction;
            switch (shape)
            {
                case ParticleShape.Sphere:
                {
                    // Marsaglia's way: a point even over the unit disc lifted onto the sphere.
                    var disc = PointInUnitDisc(x);
                    x = Step(disc.State);
                    direction = new Vector3(disc.Point * (2f * MathF.Sqrt(1f - disc.LengthSquared)), 1f - 2f * disc.LengthSquared);
                    offset = direction * (radius * MathF.Cbrt(Unit(x)));
                    break;
                }
                default:
                    offset = Vector3.Zero;
                    direction = Vector3.UnitZ;
                    break;
            }
            x = Step(x);
            float v = speed * (1f + speedSpread * (Unit(x) * 2f - 1f));
            var p = origin + (offset.X * right + offset.Y * up + offset.Z * forward);
            pos[i] = p;
            vel[i] = (direction.X * right + direction.Y * up + direction.Z * forward) * v;
            age[i] = 0f;
            life[i] = lifetime;
        }
        noise = x;
        count = live + n;
        boundsStale = true;
    }

    /// <summary>
    /// A cone's burst four particles at a time, one to a vector lane, each lane with a noise stream of its own: every
    /// hit's blood, dust and sparks and every muzzle flash is a cone. A particle starts evenly over the disc (an even
    /// angle round it, the radius's share by √u) and leans out that way by the slope times √w. Four that land in a row
    /// of slots are written as they are worked out, a vector to each array; the last few of a burst, or four that
    /// would run past the arrays' end, one by one.
    /// </summary>
    // The vectors come as whole registers: as Vector3s they were kept in twelve bytes and read back in sixteen, a
    // load that waits on both stores.
    private void EmitCone(int n, int at, Vector128<float> origin, Vector128<float> right, Vector128<float> up, Vector128<float> forward)
    {
        var q = coneNoise;
        if (q == Vector128<uint>.Zero)
        {
            // Seeded from the system's own stream, so one seed from the runtime's random still decides everything.
            uint a = Step(noise), b = Step(a), c = Step(b), d = Step(c);
            noise = Step(d);
            q = Vector128.Create(a, b, c, d);
        }
        var one = Vector128<float>.One;
        var radius = Vector128.Create(ShapeRadius);
        var slope = Vector128.Create(ConeSlope());
        var slopeSquared = slope * slope;
        var speed = Vector128.Create(StartSpeedMultiplier);
        var spread = Vector128.Create(StartSpeedSpread);
        float lifetime = StartLifetime;
        var lifetimes4 = Vector128.Create(lifetime);
        var pos = positions;
        var vel = velocities;
        var age = ages;
        var life = lifetimes;
        int live = count, wrap = pos.Length;
        bool rows = Sse.IsSupported;
        // The axes and the origin spread across the lanes once a burst, not again for every four particles.
        Spread(right, out var rx, out var ry, out var rz);
        Spread(up, out var ux, out var uy, out var uz);
        Spread(forward, out var fx, out var fy, out var fz);
        Spread(origin, out var cx, out var cy, out var cz);
        for (int k = 0; k < n; k += 4)
        {
            q = Step(q);
            var (sin, cos) = TurnOf(q);
            q = Step(q);
            var r = Vector128.Sqrt(Unit(q)) * radius;
            q = Step(q);
            var leanShare = Unit(q);
            var lean = Vector128.Sqrt(leanShare) * slope;
            q = Step(q);
            var v = speed * (one + spread * (Unit(q) * 2f - one));
            // Along the emitter's axes: the start on the disc, and the velocity the unit (cos·lean, sin·lean, 1)/‖·‖ times the speed.
            var ox = cos * r;
            var oy = sin * r;
            // 1 + lean² from the share itself, so this root need not wait for the lean's.
            var along = v / Vector128.Sqrt(Vector128.MultiplyAddEstimate(leanShare, slopeSquared, one));
            var dx = cos * lean * along;
            var dy = sin * lean * along;
            var px = cx + ox * rx + oy * ux;
            var py = cy + ox * ry + oy * uy;
            var pz = cz + ox * rz + oy * uz;
            var vx = dx * rx + dy * ux + along * fx;
            var vy = dx * ry + dy * uy + along * fy;
            var vz = dx * rz + dy * uz + along * fz;
            int lanes = Math.Min(4, n - k);
            if (lanes == 4 && at <= wrap - 4 && rows)
            {
                StoreFour(pos.AsSpan(at, 4), px, py, pz);
                StoreFour(vel.AsSpan(at, 4), vx, vy, vz);
                Vector128<float>.Zero.CopyTo(age.AsSpan(at, 4));
                lifetimes4.CopyTo(life.AsSpan(at, 4));
                at += 4;
                if (at == wrap) at = 0;
            }
            else
            {
                // Each lane read by its own number, which the processor takes straight from the register.
                Put(pos, vel, age, life, ref at, Lane(px, py, pz, 0), Lane(vx, vy, vz, 0), lifetime);
                if (lanes > 1) Put(pos, vel, age, life, ref at, Lane(px, py, pz, 1), Lane(vx, vy, vz, 1), lifetime);
                if (lanes > 2) Put(pos, vel, age, life, ref at, Lane(px, py, pz, 2), Lane(vx, vy, vz, 2), lifetime);
                if (lanes > 3) Put(pos, vel, age, life, ref at, Lane(px, py, pz, 3), Lane(vx, vy, vz, 3), lifetime);
            }
        }
        coneNoise = q;
        count = live + n;
        boundsStale = true;
    }

    /// <summary>Each of a vector's three components across all four lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Spread(Vector128<float> v, out Vector128<float> x, out Vector128<float> y, out Vector128<float> z)
    {
        x = Vector128.Create(v.GetElement(0));
        y = Vector128.Create(v.GetElement(1));
        z = Vector128.Create(v.GetElement(2));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Lane(Vector128<float> x, Vector128<float> y, Vector128<float> z, int j) => new(x.GetElement(j), y.GetElement(j), z.GetElement(j));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(Vector3[] pos, Vector3[] vel, float[] age, float[] life, ref int at, Vector3 p, Vector3 v, float lifetime)
    {
        int i = at;
        pos[i] = p;
        vel[i] = v;
        age[i] = 0f;
        life[i] = lifetime;
        if (++at == pos.Length) at = 0;
    }

    /// <summary>Four points, an axis to a vector, written as the four <see cref="Vector3"/> of <paramref name="to"/>.</summary>
    private static void StoreFour(Span<Vector3> to, Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        var xy0 = Sse.UnpackLow(x, y);  // x0 y0 x1 y1
        var xy1 = Sse.UnpackHigh(x, y); // x2 y2 x3 y3
        var zx0 = Sse.UnpackLow(z, x);  // z0 x0 z1 x1
        var zx1 = Sse.UnpackHigh(z, x); // z2 x2 z3 x3
        var yz0 = Sse.UnpackLow(y, z);  // y0 z0 y1 z1
        var yz1 = Sse.UnpackHigh(y, z); // y2 z2 y3 z3
        var floats = MemoryMarshal.Cast<Vector3, float>(to[..4]);
        Sse.Shuffle(xy0, zx0, 0b11_00_01_00).CopyTo(floats);         // x0 y0 z0 x1
        Sse.Shuffle(yz0, xy1, 0b01_00_11_10).CopyTo(floats[4..]);    // y1 z1 x2 y2
        Sse.Shuffle(zx1, yz1, 0b11_10_11_00).CopyTo(floats[8..]);    // z2 x3 y3 z3
    }

    /// <summary>The box round the live particles as they are now (any order: every slot below the count is live).</summary>
    private void Enclose()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions.AsSpan(0, count))
        {
            min = Lower(min, p);
            max = Upper(max, p);
        }
        boundsMin = min;
        boundsMax = max;
        boundsStale = false;
    }

    // The bounds' corners by the processor's own minimum and maximum: a NaN's ordering is no concern of a box.
    private static Vector3 Lower(Vector3 a, Vector3 b) => Vector128.MinNative(a.AsVector128Unsafe(), b.AsVector128Unsafe()).AsVector3();

    private static Vector3 Upper(Vector3 a, Vector3 b) => Vector128.MaxNative(a.AsVector128Unsafe(), b.AsVector128Unsafe()).AsVector3();

    /// <summary>
    /// The sine and cosine of the turns a noise state stands for (of 2πu, u its <see cref="Unit(Vector128{uint})"/>),
    /// to about a ten-millionth: from the half angle less a quarter turn, h = πu − π/2 in [−π/2, π/2), whose sine and
    /// cosine are short series, then sin 2πu = −2 sin h cos h and cos 2πu = 2 sin²h − 1. Each series is summed in
    /// pairs of terms (Estrin's way), so the chain of products a burst waits on is half as long as one term at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector128<float> Sin, Vector128<float> Cos) TurnOf(Vector128<uint> state)
    {
        var h = Vector128.MultiplyAddEstimate(Vector128.ConvertToSingle((state >>> 8).AsInt32()), Vector128.Create(MathF.PI / 16777216f), Vector128.Create(-MathF.PI / 2f));
        var z = h * h;
        var z2 = z * z;
        // Taylor's series: sin h / h to h¹⁰ and cos h to h¹²; at |h| = π/2 the first terms left out are below 6e-8.
        var s01 = Vector128.MultiplyAddEstimate(z, Vector128.Create(-1f / 6f), Vector128<float>.One);
        var s23 = Vector128.MultiplyAddEstimate(z, Vector128.Create(-1f / 5040f), Vector128.Create(1f / 120f));
        var s45 = Vector128.MultiplyAddEstimate(z, Vector128.Create(-1f / 39916800f), Vector128.Create(1f / 362880f));
        var c01 = Vector128.MultiplyAddEstimate(z, Vector128.Create(-1f / 2f), Vector128<float>.One);
        var c23 = Vector128.MultiplyAddEstimate(z, Vector128.Create(-1f / 720f), Vector128.Create(1f / 24f));
        var c45 = Vector128.MultiplyAddEstimate(z, Vector128.Create(-1f / 3628800f), Vector128.Create(1f / 40320f));
        var c6 = Vector128.Create(1f / 479001600f) * z2;
        var sin = h * Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(s45, z2, s23), z2, s01);
        var cos = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(c45 + c6, z2, c23), z2, c01);
        return (-2f * sin * cos, Vector128.MultiplyAddEstimate(sin + sin, sin, -Vector128<float>.One));
    }

    /// <summary>Ages, moves and emits by <paramref name="delta"/> seconds; called by the module once a frame.</summary>
    public void Simulate(float delta)
    {
        if (delta <= 0f) return;
        if (IsPlaying && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * delta;
            int due = (int)emitDebt;
            if (due > 0)
            {
                emitDebt -= due;
                EmitOwn(Math.Min(due, capacity));
            }
        }
        if (count == 0) return;
        if (head != 0) Straighten();
        var pull = new Vector3(0f, -9.81f * GravityFactor * delta, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * delta) : 1f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int n = count, w = 0;
        for (int i = 0; i < n; i++)
        {
            float age = ages[i] + delta, lifetime = lifetimes[i];
            if (age >= lifetime) continue;
            // The survivors move up over the dead in their order, so the arrays stay packed and in birth order.
            ages[w] = age;
            lifetimes[w] = lifetime;
            var v = (velocities[i] + pull) * keep;
            velocities[w] = v;
            var p = positions[i] + v * delta;
            positions[w] = p;
            w++;
            min = Lower(min, p);
            max = Upper(max, p);
        }
        count = w;
        boundsMin = min;
        boundsMax = max;
        boundsStale = false;
    }

    /// <summary>Colour and size of a particle of this age share (0 at birth, 1 at death).</summary>
    public void Appearance(float life, out Color color, out float size)
    {
        color = Color.Lerp(StartColor, EndColor, life);
        if (AlphaOverLifetime is { } alpha) color = color with { A = color.A * alpha.Evaluate(life) };
        size = StartSize * (SizeOverLifetime?.Evaluate(life) ?? 1f);
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        EnsureArrays();
        ParticleModule.Of(Runtime).Add(this);
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        Object.Runtime?.GetModule<ParticleModule>()?.Remove(this);
    }

    private void EnsureArrays()
    {
        if (positions.Length == capacity) return;
        positions = new Vector3[capacity];
        velocities = new Vector3[capacity];
        ages = new float[capacity];
        lifetimes = new float[capacity];
        count = 0;
        head = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float ConeSlope()
    {
        float angle = ShapeAngle;
        // Bit for bit, so -0 and 0 keep their own slopes' signs.
        if (BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(slopeAngle))
        {
            slope = MathF.Tan(angle * (MathF.PI / 180f));
            slopeAngle = angle;
        }
        return slope;
    }

    /// <summary>
    /// Room for a burst of <paramref name="n"/>, of which at most the capacity is kept (the earlier ones would give way
    /// to the later): the particles nearest their deaths go, the first of equals first, and the rest keep their order.
    /// Returns how many to emit, <paramref name="at"/> the slot of the first, from which they go on round the arrays;
    /// the count is left for the emit to raise.
    /// </summary>
    private int MakeRoom(int n, out int at)
    {
        if (positions.Length != capacity) EnsureArrays();
        int size = positions.Length;
        n = Math.Min(n, size);
        int drop = count + n - size;
        if (drop > 0)
        {
            if (oneLifetime)
            {
                // The first-born go: the order now starts past them, and the burst takes their slots.
                head += drop;
                if (head >= size) head -= size;
                count -= drop;
            }
            else
                for (int k = 0; k < drop; k++) RemoveAt(Oldest(count));
        }
        float lifetime = StartLifetime;
        if (count == 0)
        {
            oneLifetime = true;
            liveLifetime = lifetime;
            head = 0;
        }
        else if (oneLifetime && lifetime != liveLifetime)
        {
            // Lifetimes that differ keep no order (see RemoveAt): the live ones are put in a row from slot 0.
            oneLifetime = false;
            if (head != 0) Straighten();
        }
        at = head + count;
        if (at >= size) at -= size;
        return n;
    }

    /// <summary>
    /// Drops the particle in slot <paramref name="i"/> of a system whose lifetimes differ, the last taking its slot:
    /// there birth order tells nothing, and it only comes back when the system has emptied. Such a system's live
    /// particles lie in a row from slot 0.
    /// </summary>
    private void RemoveAt(int i)
    {
        int last = --count;
        positions[i] = positions[last];
        velocities[i] = velocities[last];
        ages[i] = ages[last];
        lifetimes[i] = lifetimes[last];
    }

    /// <summary>A system whose order runs round the arrays from <c>head</c>, turned so it starts at slot 0 again.</summary>
    private void Straighten()
    {
        Rotate(positions.AsSpan(), head);
        Rotate(velocities.AsSpan(), head);
        Rotate(ages.AsSpan(), head);
        Rotate(lifetimes.AsSpan(), head);
        head = 0;
    }

    private static void Rotate<T>(Span<T> span, int first)
    {
        span[..first].Reverse();
        span[first..].Reverse();
        span.Reverse();
    }

    /// <summary>
    /// The particle nearest its death (the most of its life used up), the first of equals; 0 when none is past
    /// <see cref="float.MinValue"/>. Searched only while the live particles' lifetimes differ (a tracer's follows its
    /// shot's length), eight at a time: the largest share first, then its first holder.
    /// </summary>
    private int Oldest(int live)
    {
        var a = ages.AsSpan(0, live);
        var l = lifetimes.AsSpan(0, live);
        float most = float.MinValue;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && a.Length >= Vector256<float>.Count)
        {
            var best = Vector256.Create(float.MinValue);
            for (; i <= a.Length - Vector256<float>.Count; i += Vector256<float>.Count)
            {
                var left = Vector256.Create(a.Slice(i, Vector256<float>.Count)) - Vector256.Create(l.Slice(i, Vector256<float>.Count));
                // A comparison, not Max: a NaN never wins, as in the one-by-one loop below.
                best = Vector256.ConditionalSelect(Vector256.GreaterThan(left, best), left, best);
            }
            // No lane holds a NaN, so the halves fold with a plain maximum.
            var half = Vector128.Max(best.GetLower(), best.GetUpper());
            for (int k = 0; k < Vector128<float>.Count; k++)
                if (half[k] > most) most = half[k];
        }
        for (; i < a.Length; i++)
        {
            float left = a[i] - l[i];
            if (left > most) most = left;
        }
        if (!(most > float.MinValue)) return 0;
        for (i = 0; a[i] - l[i] != most; i++) { }
        return i;
    }

    // The emit noise: a xorshift stream seeded once from the runtime's random. A burst draws four or five numbers a
    // particle; through the shared, seeded generator those draws cost most of an emit, and where a particle flies needs
    // no more than this. The state is passed by value, so a burst keeps it in a register.
    private static uint Step(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>The uniform number in [0, 1) a state of the stream stands for.</summary>
    private static float Unit(uint x) => (x >> 8) * (1f / 16777216f);

    private static Vector128<uint> Step(Vector128<uint> x)
    {
        x ^= x << 13;
        x ^= x >>> 17;
        x ^= x << 5;
        return x;
    }

    private static Vector128<float> Unit(Vector128<uint> x) => Vector128.ConvertToSingle((x >>> 8).AsInt32()) * (1f / 16777216f);

    private readonly record struct DiscPoint(Vector2 Point, float LengthSquared, uint State);

    /// <summary>A point drawn evenly over the unit disc (its centre left out), from the stream after
    /// <paramref name="x"/>: by rejection, as even as an angle and a square root make it, with no sine or cosine.</summary>
    private static DiscPoint PointInUnitDisc(uint x)
    {
        while (true)
        {
            uint a = Step(x);
            x = Step(a);
            var p = new Vector2(Unit(a) * 2f - 1f, Unit(x) * 2f - 1f);
            float d2 = p.LengthSquared();
            if (d2 <= 1f && d2 > 1e-12f) return new DiscPoint(p, d2, x);
        }
    }
}

/// <summary>
/// Simulates every active particle system once a frame on scaled time, after the frame callbacks (which place and emit
/// them) and before the late ones; at time scale 0 nothing moves. One system that fails is logged and the others go on.
/// </summary>
public sealed class ParticleModule : RuntimeModule
{
    private readonly List<ParticleSystem> systems = [];

    public static ParticleModule Of(Runtime runtime) => runtime.GetOrAddModule(static () => new ParticleModule());

    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal void Add(ParticleSystem s)
    {
        if (!systems.Contains(s)) systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => systems.Remove(s);

    protected override void BeforeLateFrame()
    {
        float delta = Runtime.Clock.FrameDelta;
        if (delta <= 0f) return;
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Simulate(delta); }
            catch (Exception e) { Runtime.Log.Exception(e, $"particle system \"{systems[i].Object.Name}\""); }
        }
    }
}
