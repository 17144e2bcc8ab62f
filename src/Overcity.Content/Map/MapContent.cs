using System.Numerics;
using Overcity.Content.Ui;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Panels;
using static Overcity.Game.Presentation.Map.MapManager;

namespace Overcity.Content.Map;

/// <summary>
/// The map's authored data: the sprite pack of every mark kind (drawn with the UI atlas's shapes), the icon, circle and
/// camera templates, the render texture, and the two development panels that show the map until the HUD and the map
/// screen exist.
/// </summary>
public static class MapContent
{
    public const int TextureSize = 512;
    public const string CircleSprite = "ui/circle";
    /// <summary>The sprite of map circles (the police's search circle and their 40 m circles): a ring, so the streets inside show.</summary>
    public const string CircleOutlineSprite = "ui/ring";
    public const string ArrowSprite = "map/arrow";
    public const string PlayerSprite = "ui/arrow-up";
    public const string MaskSprite = "map/disc";
    public static readonly Color Background = Color.FromHex("#1B2B3A");
    public static readonly Color PoliceRed = new(1f, 0.15f, 0.15f), PoliceBlue = new(0.2f, 0.4f, 1f);
    /// <summary>Seconds between a police mark's colour steps.</summary>
    public const float PoliceBlink = 0.4f;

    /// <summary>Each kind's sprite name, colour, order (the player highest) and whether it becomes an arrow out of view.</summary>
    private static readonly (MapIconType Type, string Sprite, string Color, float Order, bool Arrow, float Size)[] Kinds =
    [
        (MapIconType.PlayerIcon, PlayerSprite, "#FFFFFF", 0.9f, false, 0.2f),
        (MapIconType.RedDot, CircleSprite, "#E53935", 0.1f, true, -0.4f),
        (MapIconType.PoliceCar, "icon/car", "#E53935", 0.4f, true, 0f),
        (MapIconType.PoliceMan, "icon/person", "#E53935", 0.35f, true, -0.2f),
        (MapIconType.StartQuestPoint, "icon/star", "#FFD54F", 0.5f, true, 0f),
        (MapIconType.NotBoughtProperty, "icon/home", "#B0BEC5", 0.2f, false, 0f),
        (MapIconType.MyProperty, "icon/home", "#66BB6A", 0.2f, false, 0f),
        (MapIconType.QuestTarget, "icon/target", "#FFEB3B", 0.6f, true, 0f),
        (MapIconType.QuestLineMain, "icon/star", "#FFC107", 0.5f, true, 0.1f),
        (MapIconType.QuestLineMassacre, "icon/star", "#D32F2F", 0.5f, true, 0f),
        (MapIconType.QuestLineMelee, "icon/star", "#FF7043", 0.5f, true, 0f),
        (MapIconType.QuestLineAerostat, "icon/star", "#4FC3F7", 0.5f, true, 0f),
        (MapIconType.QuestLineBottling, "icon/star", "#8D6E63", 0.5f, true, 0f),
        (MapIconType.QuestLineTHISISMAGIC, "icon/star", "#BA68C8", 0.5f, true, 0f),
        (MapIconType.QuestLineRocketLauncherQuest, "icon/star", "#9E9D24", 0.5f, true, 0f),
        (MapIconType.QuestLineRealFlyingSimulator, "icon/star", "#26C6DA", 0.5f, true, 0f),
        (MapIconType.QuestLineRealFlyingSimulator2, "icon/star", "#00897B", 0.5f, true, 0f),
        (MapIconType.QuestLineRealFlyingSimulator3, "icon/star", "#5C6BC0", 0.5f, true, 0f),
        (MapIconType.QuestSpawnedEnemyCar, "icon/car", "#FF5252", 0.45f, true, 0f),
        (MapIconType.QuestSpawnedPlayerCar, "icon/car", "#69F0AE", 0.45f, true, 0f),
        (MapIconType.QuestSpawnedEnemyNPC, "icon/skull", "#FF5252", 0.45f, true, -0.2f),
        (MapIconType.PlayerHome, "icon/home", "#4DD0E1", 0.3f, false, 0.2f),
        (MapIconType.HelicopterPlace, "icon/map-pin", "#90CAF9", 0.3f, false, 0f),
        (MapIconType.TankPlace, "icon/shield", "#A5D6A7", 0.3f, false, 0f),
        (MapIconType.PolicePlace, "icon/shield", "#42A5F5", 0.3f, false, 0.1f),
        (MapIconType.HospitalPlace, "icon/medkit", "#EF5350", 0.3f, false, 0.1f),
        (MapIconType.AmmoPlace, "icon/bullet", "#FFCA28", 0.3f, false, 0f),
        (MapIconType.PlanePlace, "icon/map-pin", "#FFF59D", 0.3f, false, 0f),
    ];

    /// <summary>Authors the map manager on <paramref name="services"/> (the global scene's), drawing the UI atlas first if need be.</summary>
    public static MapManager AddManager(SceneObject services, AssetRegistry assets)
    {
        UiAtlas.Register(assets);
        var manager = services.AddComponent<MapManager>();
        manager.renderTexture = new RenderTexture("Map", TextureSize, TextureSize);
        manager.mapCameraPrefab = Template.Create("Map Camera", o =>
        {
            o.Layer = Layers.Map;
            var camera = o.AddComponent<Camera>();
            camera.Clear = CameraClear.SolidColor;
            camera.Background = Background;
            camera.CullingMask = 1 << Layers.Map;
            camera.Orthographic = true;
            camera.FarClip = 800f;
        });
        manager.mapIconPrefab = IconTemplate("Map Icon", 1f);
        // A circle's radius is its scale: its sprite is two units across.
        manager.mapCircleIconPrefab = IconTemplate("Map Circle", 2f);
        manager.circleSprite = assets.Get<Sprite>(CircleOutlineSprite);
        manager.mapSpritesPack = SpritePacks(assets);
        return manager;
    }

    /// <summary>Flat on the map, or (with the perspective camera) standing up to face it, its foot on the mark.</summary>
    private static Template IconTemplate(string name, float size) => Template.Create(name, root =>
    {
        root.Layer = Layers.Map;
        var icon = root.AddComponent<MapIcon>();
        var sprite = root.AddChild("Sprite");
        sprite.Layer = Layers.Map;
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.Billboard = false;
        renderer.Size = new Vector2(size);
        icon.SpriteRenderer = renderer;
        icon.parametrs =
        [
            new IconStateParametrs(MapIconState.Flat, Vector3.Zero, new Vector3(90, 0, 0), false),
            new IconStateParametrs(MapIconState.LookOnCamera, new Vector3(0, 0.5f, 0), Vector3.Zero, true),
        ];
    });

    public static MapSpritePack[] SpritePacks(AssetRegistry assets)
    {
        var arrow = assets.Get<Sprite>(ArrowSprite);
        var packs = new MapSpritePack[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            var (type, spriteName, hex, order, arrows, size) = Kinds[i];
            var sprite = assets.Get<Sprite>(spriteName);
            var color = Color.FromHex(hex);
            bool police = type is MapIconType.PoliceCar or MapIconType.PoliceMan;
            var icon = new MapSprite
            {
                State = SpriteState.Icon,
                Sprite = sprite,
                Color = color,
                CanRotate = type == MapIconType.PlayerIcon,
                PerspectiveLookOnCamera = type != MapIconType.PlayerIcon && type != MapIconType.RedDot,
                AdditionalSizeFactor = size,
                DownPartAlphaSize = 0.5f,
                ExtraColorChangeDelay = police ? PoliceBlink : 0f,
                ExtraColors = police ? [PoliceRed, PoliceBlue] : [],
            };
            packs[i] = new MapSpritePack
            {
                Type = type,
                ArrowWhenOffscreen = arrows,
                OrderValue = order,
                Sprites =
                [
                    icon,
                    icon with { State = SpriteState.Arrow, Sprite = arrow, CanRotate = true, PerspectiveLookOnCamera = false, AdditionalSizeFactor = 0f },
                    icon with { State = SpriteState.HighlightedIcon, Color = Color.Lerp(color, Color.White, 0.4f) },
                ],
            };
        }
        return packs;
    }

    /// <summary>The round minimap, north turning with the player and far marks as arrows at its rim, on a HUD toolbar under <paramref name="parent"/>.</summary>
    public static SceneObject AddMinimap(SceneBuilder b, SceneObject parent, UiAlignment anchor, Vector2 position, float size)
    {
        var circle = b.Assets.Get<Sprite>(MaskSprite);
        var mini = Panel(b, parent, "Minimap", anchor, position, new Vector2(size), circle, new Color(1, 1, 1, 0.35f));
        var miniCanvas = mini.Object.AddComponent<MapCanvas>();
        (miniCanvas.mapRange, miniCanvas.rangeToMarkSizeDivider, miniCanvas.rotateMap, miniCanvas.drawArrowsWhenOffscreen) = (120f, 5f, true, true);
        miniCanvas.preferedCameraState = MapCameraState.Perspective;
        miniCanvas.mapImage = mini.Image;
        return mini.Object;
    }

    /// <summary>The large map, north up, scrolled and zoomed by the player, on the menu's map screen under <paramref name="parent"/>.</summary>
    public static SceneObject AddLargeMap(SceneBuilder b, SceneObject parent, Vector2 position, float size)
    {
        var large = Panel(b, parent, "Large Map", UiAlignment.Center, position, new Vector2(size), null, new Color(0, 0, 0, 0.6f));
        var largeCanvas = large.Object.AddComponent<MapCanvas>();
        (largeCanvas.mapRange, largeCanvas.rangeToMarkSizeDivider, largeCanvas.canScroll, largeCanvas.canZoom) = (300f, 12f, true, true);
        largeCanvas.mapImage = large.Image;
        return large.Object;
    }

    /// <summary>The mission's development keys of the map: F9 opens the map screen (and goes back to play), Shift+F9 scatters dots.</summary>
    public static SceneObject AddDevelopmentPanels(SceneBuilder b)
    {
        var o = b.Create("Map Development Keys");
        o.SetActive(false);
        o.AddComponent<DevelopmentMapPanels>();
        return o;
    }

    private static (SceneObject Object, UiRawImage Image) Panel(SceneBuilder b, SceneObject canvas, string name, UiAlignment anchor,
        Vector2 position, Vector2 size, Sprite? mask, Color frame)
    {
        var o = b.Create(name, canvas);
        o.Layer = Layers.Ui;
        var rect = o.AddComponent<UiRect>();
        rect.Place(anchor, position, size + new Vector2(8));
        var border = o.AddComponent<UiImage>();
        border.Color = frame;
        border.Sprite = mask;
        border.RaycastTarget = false;
        var imageObject = b.Create("Map Image", o);
        imageObject.Layer = Layers.Ui;
        imageObject.AddComponent<UiRect>().Stretch(4, 4, 4, 4);
        var image = imageObject.AddComponent<UiRawImage>();
        image.MaskSprite = mask;
        image.RaycastTarget = false;
        return (o, image);
    }
}
