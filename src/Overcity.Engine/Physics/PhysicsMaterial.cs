namespace Overcity.Engine.Physics;

/// <summary>How two colliders' friction values make the one used for their contact.</summary>
public enum MaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>
/// Surface of a collider: friction (Coulomb coefficient, 0 = ice) and bounciness (0 = no bounce, 1 = no loss).
/// Shared between colliders; a change reaches contacts made after it, and <see cref="Collider.Material"/> swaps
/// take effect on existing contacts too. When two colliders meet, their friction combines by the rule of higher
/// rank (Maximum over Multiply over Minimum over Average); their bounce is the higher of the two bodies' bounciness.
/// </summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.6f;

    /// <summary>The material of colliders that have none of their own. Read-only, so no collider changes it for all.</summary>
    public static readonly PhysicsMaterial Default = new("Default", DefaultFriction, 0f) { isReadOnly = true };

    private float friction;
    private float bounciness;
    private bool isReadOnly;

    public PhysicsMaterial(string name, float friction = DefaultFriction, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; }

    public float Friction
    {
        get => friction;
        set
        {
            ThrowIfReadOnly();
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"friction of material \"{Name}\" must be finite and not negative");
            friction = value;
        }
    }

    public float Bounciness
    {
        get => bounciness;
        set
        {
            ThrowIfReadOnly();
            if (!float.IsFinite(value) || value < 0 || value > 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"bounciness of material \"{Name}\" must be 0-1");
            bounciness = value;
        }
    }

    public MaterialCombine FrictionCombine { get; set; } = MaterialCombine.Average;

    internal static float CombineFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.friction, b.friction, (MaterialCombine)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine));


    private static float Combine(float x, float y, MaterialCombine rule) => rule switch
    {
        MaterialCombine.Minimum => MathF.Min(x, y),
        MaterialCombine.Multiply => x * y,
        MaterialCombine.Maximum => MathF.Max(x, y),
        _ => (x + y) * 0.5f,
    };

    private void ThrowIfReadOnly()
    {
        if (isReadOnly) throw new InvalidOperationException($"material \"{Name}\" is shared by every collider without a material and cannot be changed; make a new one");
    }

    public override string ToString() => $"PhysicsMaterial {Name} (friction {friction}, bounciness {bounciness})";
}
