using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Services;
using Overcity.Game.World;

namespace Overcity.Game.Player;

/// <summary>
/// The player's development keys in a mission: <see cref="HurtKey"/> deals <see cref="HurtDamage"/> bullet damage to
/// the player as a hit from no object along the camera's view, with Shift it kills at once; <see cref="ExperienceKey"/> adds
/// <see cref="ExperienceGain"/> experience.
/// </summary>
public sealed class DevelopmentPlayerKeys : Component, IBean
{
    public const Key HurtKey = Key.F7, ExperienceKey = Key.F10;
    public const float HurtDamage = 20, ExperienceGain = 50;

    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IExpManager expManager = null!;

    private bool registered;

    protected override void OnActivate()
    {
        if (registered) return;
        var keys = DeveloperKeys.Of(Runtime);
        keys.Register(HurtKey, "player: 20 damage (Shift: die)", OnHurt);
        keys.Register(ExperienceKey, "player: 50 experience", () => expManager.AddExperience(ExperienceGain));
        registered = true;
    }

    protected override void OnDeactivate()
    {
        if (!registered) return;
        var keys = DeveloperKeys.Of(Runtime);
        keys.Unregister(HurtKey);
        keys.Unregister(ExperienceKey);
        registered = false;
    }

    private void OnHurt()
    {
        var input = Runtime.Input;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) playerManager.CallDie();
        else
        {
            int id = playerManager.GetPlayerID();
            playerManager.Hit(id, -1, HurtDamage, DamageType.Bullet, playerManager.GetPlayerPosition(), HitDirection());
        }
    }

    /// <summary>
    /// Along the camera's view, level, as a shot fired past the camera would come: the body is pushed away from the
    /// camera and stays in view. North without a camera.
    /// </summary>
    private static Vector3 HitDirection()
    {
        var view = ContextProbe.Scene<ICameraManager>()?.GetGameCameraForward() ?? Vector3.UnitZ;
        view.Y = 0f;
        return view.LengthSquared() > 1e-8f ? Vector3.Normalize(view) : Vector3.UnitZ;
    }
}
