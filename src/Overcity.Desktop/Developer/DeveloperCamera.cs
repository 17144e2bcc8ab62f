using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Developer;

/// <summary>
/// Free flight for looking round a scene: the mouse turns (while the cursor is captured), W A S D move, Q and E go
/// down and up, Shift is faster and the wheel changes the cruising speed. Runs on unscaled time, so it flies in a paused game.
/// </summary>
public sealed class DeveloperCamera : Component
{
    public const float DegreesPerPixel = 0.15f;
    /// <summary>Metres per second.</summary>
    public const float DefaultSpeed = 15f;
    public const float FastMultiplier = 5f;
    public const float WheelStep = 1.25f;
    public const float MinSpeed = 0.5f;
    public const float MaxSpeed = 500f;
    /// <summary>Looking straight up or down would leave the turn round the vertical undefined.</summary>
    public const float MaxPitch = 89f;

    public float Speed = DefaultSpeed;
    /// <summary>
    /// The game camera put aside: its clear, background and clip planes are taken over every frame, since the game goes
    /// on changing them (a mission's camera clears only depth once its location brings a sky camera; under water it
    /// clears to a colour).
    /// </summary>
    public Camera? Lens;

    private float yaw, pitch;

    public float Yaw => yaw;
    public float Pitch => pitch;

    protected override void OnActivate()
    {
        var euler = Rotations.ToEuler(Transform.Rotation);
        pitch = Math.Clamp(euler.X > 180f ? euler.X - 360f : euler.X, -MaxPitch, MaxPitch);
        yaw = euler.Y;
    }

    protected override void OnFrame()
    {
        FollowLens();
        var input = Runtime.Input;
        float dt = Runtime.Clock.UnscaledFrameDelta;

        if (input.CursorLocked)
        {
            yaw = (yaw + input.MouseDelta.X * DegreesPerPixel) % 360f;
            pitch = Math.Clamp(pitch + input.MouseDelta.Y * DegreesPerPixel, -MaxPitch, MaxPitch);
        }
        Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);

        if (input.Wheel != 0f) Speed = Math.Clamp(Speed * MathF.Pow(WheelStep, input.Wheel), MinSpeed, MaxSpeed);

        var move = Axis(input, Key.D, Key.A) * Transform.Right + Axis(input, Key.W, Key.S) * Transform.Forward + Axis(input, Key.E, Key.Q) * Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float speed = Speed * (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? FastMultiplier : 1f);
        Transform.Position += Vector3.Normalize(move) * speed * dt;
    }

    private void FollowLens()
    {
        if (!Lens.IsAlive() || Object.GetComponent<Camera>() is not { } own) return;
        own.Clear = Lens!.Clear;
        own.Background = Lens.Background;
        own.NearClip = Lens.NearClip;
        own.FarClip = Lens.FarClip;
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.IsDown(positive) ? 1f : 0f) - (input.IsDown(negative) ? 1f : 0f);
}
