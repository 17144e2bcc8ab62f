using System.Numerics;
using Overcity.Content.Map;
using Overcity.Content.Data;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Data.Database;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Ui.Menu;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Ui;

/// <summary>
/// The global scene's menu: the UI camera and the global canvas it draws as a camera-space canvas, with the menu
/// toolbar, the main menu (Continue, Shop, Map, Quit and the yes/no question), the shop screen until it is built and the map
/// screen with the large map. Every text is a translation key that follows the language in the Global context.
/// </summary>
public static class MenuContent
{
    /// <summary>The UI camera draws after every game camera, and only the UI's own layer (the menu, models shown in it).</summary>
    public const float UICameraDepth = 50f;
    public const float CanvasPlaneDistance = 10f;

    private static readonly Color Bar = new(0.05f, 0.07f, 0.1f, 0.85f);
    private static readonly Color Screen = new(0.05f, 0.07f, 0.1f, 0.7f);

    /// <summary>The UI camera's rig and the global canvas, both preset objects of the global context.</summary>
    public static SceneObject[] Build(SceneBuilder b, AssetRegistry assets)
    {
        var skin = UiContent.Skin(assets);
        var rig = b.Create("UI Camera Rig");
        rig.SetActive(false);
        var cameraObject = b.Create("UI Camera", rig);
        cameraObject.Layer = Layers.Ui;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Clear = CameraClear.DepthOnly;
        camera.Depth = UICameraDepth;
        camera.CullingMask = 1 << Layers.Ui | 1 << Layers.Preview;
        camera.FieldOfView = PreviewContent.UICameraFieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        rig.AddComponent<UICameraManager>().uiCamera = camera;

        var canvasObject = b.Create("Global Canvas");
        canvasObject.SetActive(false);
        canvasObject.Layer = Layers.Ui;
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.RenderMode = UiRenderMode.CameraSpace;
        canvas.Camera = camera;
        canvas.PlaneDistance = CanvasPlaneDistance;
        canvasObject.AddComponent<GlobalCanvas>();

        BuildToolbar(canvasObject, skin);
        var yesNo = DialogContent.AddYesNoView(canvasObject, skin, inGlobalContext: true);
        BuildMainMenu(canvasObject, skin, yesNo, assets);
        var shop = BuildPlaceholder<ShopView>(canvasObject, skin, "Shop View", "~ShopTitle~", "~ShopComingSoon~");
        BuildShopStrip(shop, skin, assets);
        BuildMap(b, canvasObject, skin);
        return [rig, canvasObject];
    }

    private static SceneObject View(SceneObject canvas, string name)
    {
        var o = UiFactory.Child(canvas, name);
        o.SetActive(false);
        o.AsUiRect()!.Stretch();
        return o;
    }

    private static void BuildToolbar(SceneObject canvas, UiSkin skin)
    {
        var view = View(canvas, "Menu Toolbar View");
        view.AddComponent<MenuToolbarView>();
        var bar = UiFactory.Image(view, "Bar", Bar);
        bar.Rect.Place(UiAlignment.Top, Vector2.Zero, new Vector2(4000, 72));
        var title = Text(view, "Title", "~GameTitle~", skin, UiAlignment.Left, 40);
        title.Rect.Place(UiAlignment.TopLeft, new Vector2(32, 12), new Vector2(600, 48));
    }

    private static void BuildMainMenu(SceneObject canvas, UiSkin skin, YesNoView yesNo, AssetRegistry assets)
    {
        var view = View(canvas, "Main Menu View");
        var menu = view.AddComponent<MainUIView>();
        menu.yesNoView = yesNo;
        menu.continueButton = Button(view, skin, "Continue", "~MenuContinue~", 0);
        menu.shopButton = Button(view, skin, "Shop", "~MenuShop~", 1);
        menu.mapButton = Button(view, skin, "Map", "~MenuMap~", 2);
        menu.quitButton = Button(view, skin, "Quit", "~MenuQuit~", 3);
        PreviewContent.AddFrame(view, assets, new Vector2(400, 10), new Vector2(300, 460));
    }

    private static SceneObject BuildPlaceholder<T>(SceneObject canvas, UiSkin skin, string name, string titleKey, string lineKey) where T : PlaceholderMenuView, new()
    {
        var view = View(canvas, name);
        var back = UiFactory.Image(view, "Screen", Screen, skin.Panel);
        back.Rect.Place(UiAlignment.Center, new Vector2(0, 30), new Vector2(720, 420));
        Text(view, "Title", titleKey, skin, UiAlignment.Center, 48).Rect.Place(UiAlignment.Center, new Vector2(0, -110), new Vector2(700, 60));
        Text(view, "Line", lineKey, skin, UiAlignment.Center, 28).Rect.Place(UiAlignment.Center, new Vector2(0, -30), new Vector2(700, 40));
        view.AddComponent<T>().backButton = Button(view, skin, "Back", "~MenuBack~", 3);
        return view;
    }

    /// <summary>
    /// The shop stand-in's strip of clothes on sale: icon buttons on a selecting scroll, a marker under the middle, the
    /// item on the marker highlighted and its name above the strip.
    /// </summary>
    private static void BuildShopStrip(SceneObject view, UiSkin skin, AssetRegistry assets)
    {
        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        var items = ShopStripItems.Select(tag => clothes.Single(c => c.ClothesName == tag)).ToList();
        var name = UiFactory.Text(view, "Item Name", "", skin, UiAlignment.Center, 28);
        name.Rect.Place(UiAlignment.Center, new Vector2(0, 10), new Vector2(700, 40));
        name.Object.AddComponent<LocalizedFont>().inGlobalContext = true;
        var shown = view.AddComponent<ShopItemStrip>();
        shown.nameText = name;
        shown.firstItemKey = items[0].TitleKey;

        var strip = StripContent.Build(view, "Item Strip", skin, UiAlignment.Center, new Vector2(0, 73), new Vector2(600, 84), 76, 16);
        foreach (var piece in items)
        {
            var item = StripContent.Item(strip, piece.ClothesName, "", skin, new Vector2(76, 66));
            item.Object.FindChild("Label")!.SetActive(false);
            var icon = UiFactory.Image(item.Object, "Icon", Color.White, assets.Get<Sprite>(piece.Icon.Name));
            icon.Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(44, 44));
            icon.RaycastTarget = false;
            string key = piece.TitleKey;
            item.OnClicked.AddListener(() => shown.ShowItem(key));
        }
    }

    /// <summary>The clothes the shop stand-in's strip offers, in order.</summary>
    public static readonly string[] ShopStripItems =
    [
        "Clothes/Body/HarleyJacket", "Clothes/Body/Hoodie", "Clothes/Body/Coat", "Clothes/Legs/Jeans",
        "Clothes/Foot/Sneakers", "Clothes/Foot/Boots", "Clothes/Head/Face/Sunglasses", "Clothes/Head/Hat/Cape",
    ];

    /// <summary>The large map between the toolbar and the way back; it takes the map while the screen has the focus.</summary>
    private static void BuildMap(SceneBuilder b, SceneObject canvas, UiSkin skin)
    {
        var view = View(canvas, "Map View");
        MapContent.AddLargeMap(b, view, new Vector2(0, -10), 520);
        view.AddComponent<MapView>().backButton = Button(view, skin, "Back", "~MenuBack~", 0, new Vector2(0, 300), 240);
    }

    /// <summary>A button of the menu's column (row 0 at the top), its label a key that follows the language.</summary>
    private static UiButton Button(SceneObject parent, UiSkin skin, string name, string key, int row, Vector2? at = null, float width = 360)
    {
        var button = UiFactory.Button(parent, name + " Button", key, skin);
        button.Object.AddComponent<ButtonClickSound>();
        button.Rect.Place(UiAlignment.Center, at ?? new Vector2(0, -90 + row * 80), new Vector2(width, 64));
        button.Object.FindChild("Label")!.AddComponent<LocalizedText>().inGlobalContext = true;
        return button;
    }

    private static UiText Text(SceneObject parent, string name, string key, UiSkin skin, UiAlignment alignment, float size)
    {
        var text = UiFactory.Text(parent, name, key, skin, alignment, size);
        text.Object.AddComponent<LocalizedText>().inGlobalContext = true;
        return text;
    }
}
