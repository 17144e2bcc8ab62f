using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Tests.Container;
using Overcity.Game.Tests.Data;

namespace Overcity.Game.Tests.Presentation.Localization;

/// <summary>
/// A headless game with the data layer's global services and the real localisation manager over the fixture files
/// (English, Russian, French; <paramref name="files"/> registers others instead), and a scene of UI texts made by
/// <paramref name="texts"/> under its own scene context, loaded as the first scene; <paramref name="moreServices"/> adds global
/// beans after the localisation manager.
/// </summary>
internal sealed class LocalizationWorld : IDisposable
{
    public const string TextsScene = "Texts";

    private readonly DataWorld world;

    public LocalizationWorld(string? storageFolder = null, Action<SceneObject>? texts = null, Action<Runtime>? files = null,
        Action<LocalizationManager>? configure = null, Action<SceneObject>? moreServices = null)
    {
        world = new DataWorld(storageFolder,
            moreServices: s =>
            {
                Manager = s.AddComponent<LocalizationManager>();
                configure?.Invoke(Manager);
                moreServices?.Invoke(s);
            },
            moreScenes: runtime =>
            {
                (files ?? LocalizationFiles.RegisterFixtures)(runtime);
                runtime.Scenes.Registry.Add(new SceneDefinition(TextsScene, "Scenes/" + TextsScene, b =>
                {
                    var canvas = b.Preset("Canvas");
                    canvas.AddComponent<UiRect>();
                    canvas.AddComponent<UiCanvas>();
                    texts?.Invoke(canvas);
                    b.AddContext<SceneContext>(canvas).GlobalContextSceneName = DataWorld.GlobalScene;
                }));
            },
            firstScene: TextsScene);
        world.Host.Step(2);
    }

    public DataWorld Data => world;
    public Runtime Runtime => world.Runtime;
    public LocalizationManager Manager { get; private set; } = null!;

    public SceneObject Find(string name) => Runtime.Scenes.Find(TextsScene)!.RootObjects.Select(r => r.FindChild(name)).First(o => o is not null)!;

    public void Dispose() => world.Dispose();
}
