using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Ui;

/// <summary>
/// The development radio panel of a mission, for a scene context's preset objects: the station's logo and name at the
/// top of the screen while the radio is on (F11), where a vehicle's view will have its own.
/// </summary>
public static class RadioPanelContent
{
    /// <summary>Above the HUD, so the panel is never hidden under the toolbar.</summary>
    public const int SortOrder = HudContent.SortOrder + 1;
    public static readonly Vector2 Size = new(320, 56);

    public static SceneObject Build(SceneBuilder b, AssetRegistry assets)
    {
        var root = b.Create("Development Radio Panel");
        root.SetActive(false);
        root.Layer = Layers.Ui;
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        var skin = UiContent.Skin(assets);

        var body = UiFactory.Panel(root, "Body", skin);
        body.Rect.Place(UiAlignment.Top, new Vector2(0, HudContent.TopLeftY), Size);
        body.RaycastTarget = false;
        var icon = UiFactory.Image(body.Object, "Logo", Color.White);
        icon.Rect.Place(UiAlignment.Left, new Vector2(12, 0), new Vector2(40, 40));
        icon.RaycastTarget = false;
        var name = UiFactory.Text(body.Object, "Name", "", skin, UiAlignment.Left, 26);
        name.Rect.Stretch(64, 4, 12, 4);
        name.Object.AddComponent<LocalizedFont>();

        var panel = root.AddComponent<DevelopmentRadioPanel>();
        panel.body = body.Object;
        panel.radioIcon = icon;
        panel.radioName = name;
        return root;
    }
}
