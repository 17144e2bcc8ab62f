using Overcity.Engine.Scenes;

namespace Overcity.Game.World.Scenes;

/// <param name="Scene">The scene loaded or unloaded; none before a load.</param>
/// <param name="SceneContainer">The scenes database's record of that scene; none when the database has no record of its name.</param>
/// <param name="LoadMode">The mode asked for (before a load) or reported (at a load); single at an unload.</param>
public readonly record struct SceneEventParametrs(Scene? Scene, SceneContainer? SceneContainer, LoadSceneMode LoadMode);
