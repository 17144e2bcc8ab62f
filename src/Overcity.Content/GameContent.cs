using Overcity.Content.Audio;
using Overcity.Content.Cameras;
using Overcity.Content.Characters;
using Overcity.Content.City;
using Overcity.Content.Combat;
using Overcity.Content.Controls;
using Overcity.Content.Data;
using Overcity.Content.Demo;
using Overcity.Content.Localization;
using Overcity.Content.Npc;
using Overcity.Content.Player;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Content;

/// <summary>
/// The one entry point through which a host learns the game's content: every content area adds its scene
/// definitions to <c>runtime.Scenes.Registry</c> and its assets to <c>runtime.Assets</c> here, then references
/// between assets are resolved. Files (fonts, textures) live under <see cref="Folder"/>.
/// </summary>
public static class GameContent
{
    /// <summary>Name of the folder next to the executable that holds the content files.</summary>
    public const string FolderName = "Content";

    /// <summary>The scene a host opens when it is not told otherwise.</summary>
    public const string DefaultScene = GameScenes.PrivacyPolicy;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>A content file's full path from its path relative to <see cref="Folder"/>.</summary>
    public static string PathOf(string relativePath) => Path.Combine(Folder, relativePath);

    public static void Register(Runtime runtime)
    {
        DemoContent.Register(runtime);
        CityContent.Register(runtime);
        CharacterContent.Register(runtime);
        PlayerActorContent.Register(runtime);
        PlayerBodyModels.Register(runtime);
        HumanoidContent.Register(runtime);
        WalkingContent.Register(runtime);
        Ui.PreviewContent.Register(runtime);
        PlayerGalleryScene.Register(runtime);
        HumanoidGalleryScene.Register(runtime);
        Vehicles.VehicleTrackScene.Register(runtime);
        GameData.Register(runtime.Assets);
        Vehicles.VehicleContent.Register(runtime);
        Vehicles.SpecialVehicleModels.Register(runtime);
        WeaponModels.Register(runtime.Assets);
        NpcContent.Register(runtime);
        NpcGalleryScene.Register(runtime);
        Traffic.SmartCarContent.Register(runtime);
        CombatContent.Register(runtime.Assets);
        UiContent.Register(runtime);
        ControlsContent.Register(runtime);
        AudioContent.Register(runtime);
        Effects.EffectsContent.Register(runtime);
        CameraCourseScene.Register(runtime);
        LocalizationContent.Register(runtime);
        // Last: the game's scenes fill in a stand-in for any location no content area has built.
        GameScenes.Register(runtime);
        runtime.Assets.ResolveReferences();
    }

    /// <summary>
    /// Opens a scene as the game does: a scene of the game over the global scene, any other (the demo, the UI gallery)
    /// alone. <paramref name="gameMode"/>, for a scene of the game only, runs that mode once the scene is up;
    /// <paramref name="language"/>, for a scene of the game only, is chosen before the first screen shows.
    /// </summary>
    public static void Open(Runtime runtime, string scene, string? gameMode = null, LanguageType? language = null)
    {
        if (GameScenes.NeedsGlobalScene(runtime, scene)) GameScenes.Start(runtime, scene, gameMode, language);
        else if (gameMode is not null) throw new ArgumentException($"\"{scene}\" is not a scene of the game, so no game mode can run over it", nameof(gameMode));
        else if (language is not null) throw new ArgumentException($"\"{scene}\" is not a scene of the game and is not translated", nameof(language));
        else runtime.Scenes.LoadAsync(scene);
    }
}
