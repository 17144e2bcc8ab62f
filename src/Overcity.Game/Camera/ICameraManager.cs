using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Cameras;

/// <summary>The camera service as the world sees it: what the camera follows and how the game camera clears.</summary>
public interface ICameraManager : IBean
{
    /// <summary>The transform the camera follows: the last one set, or the scene's authored target before that.</summary>
    Transform GetFollowTarget();
    void SetFollowTarget(Transform target);
    /// <summary>The background of the camera that <see cref="SetClearFlags"/> acts on, shown with a solid-colour clear.</summary>
    void SetBackgroundColor(Color color);
    /// <summary>Sky or solid colour, on the sky camera of the rig when there is one, else on the camera drawn first that clears the screen.</summary>
    void SetClearFlags(CameraClear clearFlags);
}
