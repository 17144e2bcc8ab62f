using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Scenes;

/// <summary>
/// Runs an action once a Location scene is loaded: at once when one is already, else at the first load event of a
/// Location (other scene types are passed over), after which it stops listening. The listener is Global: a Scene one
/// would be dropped by the unload of any scene before the location comes. Managers that start with the location
/// (traffic, pedestrians) wait through one.
/// </summary>
public sealed class LocationLoadWait
{
    private readonly ILoadSceneManager scenes;
    private readonly Action onLocation;
    private bool listening;

    private LocationLoadWait(ILoadSceneManager scenes, Action onLocation)
    {
        this.scenes = scenes;
        this.onLocation = onLocation;
    }

    /// <summary>Waits for a location, or runs <paramref name="onLocation"/> before it returns when one is loaded.</summary>
    public static LocationLoadWait Start(ILoadSceneManager scenes, Action onLocation)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(onLocation);
        var wait = new LocationLoadWait(scenes, onLocation);
        if (scenes.IsAnyLocationSceneLoaded())
        {
            onLocation();
            return wait;
        }
        scenes.AddListener<LoadSceneEvent>(wait.OnSceneLoad, EventContextType.Global);
        wait.listening = true;
        return wait;
    }

    /// <summary>Whether it still waits for a location.</summary>
    public bool IsWaiting => listening;

    /// <summary>Stops waiting (its owner goes); nothing once the location came.</summary>
    public void Cancel()
    {
        if (listening) scenes.RemoveListener<LoadSceneEvent>(OnSceneLoad, EventContextType.Global);
        listening = false;
    }

    private void OnSceneLoad(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        Cancel();
        onLocation();
    }
}
