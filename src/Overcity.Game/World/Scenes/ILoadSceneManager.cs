using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Scenes;

/// <summary>
/// The scene-loading service, owner of the <see cref="SceneEvent"/> family. Every event controller that clears on
/// unload registers with it for <see cref="UnloadSceneEvent"/>.
/// </summary>
public interface ILoadSceneManager : IBean, IEventController<SceneEvent, SceneEventParametrs>;
