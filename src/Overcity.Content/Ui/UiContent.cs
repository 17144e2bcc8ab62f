using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;

namespace Overcity.Content.Ui;

/// <summary>Registers the UI's content: fonts, the icon atlas and the gallery scene.</summary>
public static class UiContent
{
    public static void Register(Runtime runtime)
    {
        UiFonts.Register(runtime);
        UiAtlas.Register(runtime.Assets);
        if (!runtime.Scenes.Registry.Contains(UiGalleryScene.Name)) runtime.Scenes.Registry.Add(UiGalleryScene.Definition);
    }

    /// <summary>The game's standard look for factory-made elements, from the atlas.</summary>
    public static UiSkin Skin(AssetRegistry assets) => new()
    {
        Panel = assets.Get<Sprite>("ui/rounded"),
        Button = assets.Get<Sprite>("ui/rounded"),
        Track = assets.Get<Sprite>("ui/pill"),
        Fill = assets.Get<Sprite>("ui/pill"),
        Knob = assets.Get<Sprite>("ui/circle"),
        CheckBox = assets.Get<Sprite>("ui/rounded"),
        CheckMark = assets.Get<Sprite>("ui/check"),
        Arrow = assets.Get<Sprite>("ui/arrow-down"),
        Font = assets.Get<Engine.Ui.Text.UiFont>(UiFonts.Regular),
    };
}
