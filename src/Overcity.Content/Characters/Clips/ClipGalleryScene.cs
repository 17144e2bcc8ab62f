using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Content.Data;
using Overcity.Game.Data.Database;

namespace Overcity.Content.Characters.Clips;

/// <summary>
/// "ClipGallery": every clip of the library on the dressed humanoid. One figure plays the chosen clip, its name and
/// kind above it; the arrow keys step through the library. Tab shows sixteen figures at once in two rows, each
/// playing a clip of its own (one cycles the four shop previews), labelled. One-shot clips replay after a short hold;
/// the figures stay in place (no root motion), so a stride is seen as on a treadmill.
/// </summary>
public static class ClipGalleryScene
{
    public const string Name = "ClipGallery";
    public const string Controller = "Characters/ClipGalleryController";
    public const Key NextKey = Key.Right, PreviousKey = Key.Left, GridKey = Key.Tab;

    /// <summary>The grid's clips, left to right, top row first; the last slot cycles the previews.</summary>
    public static readonly string[][] Grid =
    [
        ["Walk"], ["Sprint"], ["JumpStart"], ["Swim"], ["PunchStraight"], ["Kick"], ["AimRifle"], ["ReloadRifle"],
        ["GetIn"], ["Drive"], ["Animation_HitFront"], ["Die"], ["StandUp"], ["AimPistol"], ["IdleFist"], ["Hats", "Jacket", "Pants", "General"],
    ];

    public const int Columns = 8;
    public const float Spacing = 2.1f, RowHeight = 2.5f, GridDistance = 9.2f, SingleDistance = 3.8f;
    /// <summary>Degrees the figures are turned from facing the camera: a three-quarter view shows an arm held out toward it.</summary>
    public const float GridTurn = 55f, SingleTurn = 40f;

    public static readonly SceneDefinition Definition = new(Name, "Characters/ClipGallery", Build);

    /// <summary>One state per clip of the library, named as the clip and tagged with its tag, on one layer.</summary>
    public static AnimationController BuildController(ClipLibrary library)
    {
        var controller = new AnimationController(Controller);
        var layer = controller.AddLayer("Base Layer");
        foreach (var e in library.Entries) layer.AddState(e.Name, e.Clip).WithTag(e.Tag);
        return controller;
    }

    private static void Build(SceneBuilder b)
    {
        var assets = b.Assets;
        b.Runtime.Rendering.AmbientColor = new Color(0.42f, 0.44f, 0.5f);
        var camera = CharacterGalleryScene.AddStage(b, Vector3.Zero, Vector3.UnitZ);
        var library = assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        var humanoid = assets.Get<Template>(CharacterContent.Humanoid);
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var controller = assets.Get<AnimationController>(Controller);
        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        var outfit = CharacterGalleryScene.Figures[1].Clothes.Select(p => clothes.First(r => r.ClothesName == p)).ToArray();
        var canvas = UiFactory.Canvas("Gallery Canvas");

        ClipPlayer Figure(SceneObject parent, Vector3 at, string[] clips, float turn)
        {
            var figure = b.Instantiate(humanoid, at, Rotations.Euler(0, 180 + turn, 0));
            figure.Name = "Figure " + clips[0];
            figure.Transform.SetParent(parent.Transform);
            CharacterContent.Dress(b.Runtime, figure, outfit);
            var animator = figure.AddComponent<Animator>();
            animator.Avatar = avatar;
            animator.Controller = controller;
            var player = figure.AddComponent<ClipPlayer>();
            player.Clips = clips;
            return player;
        }

        var single = b.Create("Single");
        var singleLabel = Label(canvas.Object, "Clip Name", UiAlignment.Top, new Vector2(0, 130), 30);
        var hint = Label(canvas.Object, "Keys", UiAlignment.Bottom, new Vector2(0, -30), 18);
        hint.Text = "Left / Right: clip    Tab: sixteen at once";
        var grid = b.Create("Grid");
        var gridLabels = new UiText[Grid.Length];
        var shelf = b.Create("Shelf");
        shelf.Transform.SetParent(grid.Transform, false);
        shelf.Transform.Position = new Vector3(0, RowHeight - 0.05f, 0.4f);
        shelf.Transform.LocalScale = new Vector3(Columns * Spacing + 0.6f, 0.1f, 1.6f);
        var shelfRenderer = shelf.AddComponent<MeshRenderer>();
        shelfRenderer.Mesh = Mesh.Box;
        shelfRenderer.Material = assets.Get<Material>(CharacterGalleryScene.FloorMaterial);

        var players = new ClipPlayer[Grid.Length];
        var gridCentre = new Vector3(0, RowHeight * 0.5f + 0.9f, 0);
        float pixelsPerMetre = 360f / 0.57735f / GridDistance;
        for (int i = 0; i < Grid.Length; i++)
        {
            int row = i / Columns, column = i % Columns;
            var at = new Vector3((column - (Columns - 1) * 0.5f) * Spacing, (1 - row) * RowHeight, 0);
            players[i] = Figure(grid, at, Grid[i], GridTurn);
            var screen = new Vector2(at.X, gridCentre.Y - at.Y) * pixelsPerMetre;
            players[i].Label = gridLabels[i] = Label(canvas.Object, "Label " + i, UiAlignment.Center, screen + new Vector2(0, 14), 15);
        }

        var gallery = b.Create("Clip Gallery").AddComponent<ClipGallery>();
        gallery.Library = library;
        gallery.Camera = camera.Transform;
        gallery.Single = Figure(single, Vector3.Zero, [library.Entries[0].Name], SingleTurn);
        gallery.SingleLabel = singleLabel;
        gallery.Grid = grid;
        gallery.GridLabels = gridLabels;
        gallery.GridCentre = gridCentre;
        gallery.ShowGrid(false);
    }

    private static UiText Label(SceneObject parent, string name, UiAlignment anchor, Vector2 at, float size)
    {
        var label = UiFactory.Text(parent, name, "", alignment: UiAlignment.Center, size: size);
        label.Color = Color.FromHex("#10161C");
        label.Rect.Place(anchor, at, new Vector2(anchor == UiAlignment.Center ? 200 : 900, 40));
        return label;
    }
}

/// <summary>Plays its clips on the figure's animator one after another, replaying a one-shot clip after a hold.</summary>
public sealed class ClipPlayer : Component
{
    /// <summary>Seconds a one-shot clip holds its last pose before it plays again.</summary>
    public const float Hold = 0.6f;
    /// <summary>Seconds a looping clip plays before the next of <see cref="Clips"/> takes over.</summary>
    public const float LoopTurn = 2.5f;

    public string[] Clips = [];
    public UiText? Label;
    private int index = -1;
    private double startedAt;

    public string Current => index >= 0 ? Clips[index] : "";

    public void Show(params string[] clips)
    {
        Clips = clips;
        index = -1;
        Next();
    }

    protected override void OnFrame()
    {
        if (Clips.Length == 0 || Object.GetComponent<Animator>() is not { } animator) return;
        if (index < 0) { Next(); return; }
        var info = animator.GetCurrentStateInfo(0);
        double played = Runtime.Clock.GameTime - startedAt;
        bool loops = info.IsValid && animator.Controller is { } c && c.Layers[0].FindState(Current)?.Clip?.Loop == true;
        if (loops ? Clips.Length > 1 && played >= LoopTurn : played >= info.Length + Hold) Next();
    }

    private void Next()
    {
        if (Object.GetComponent<Animator>() is not { } animator || Clips.Length == 0) return;
        index = (index + 1) % Clips.Length;
        animator.Play(Current, 0, 0f);
        startedAt = Runtime.Clock.GameTime;
        if (Label is not null) Label.Text = Current;
    }
}

/// <summary>The gallery's keys: the arrows step the single figure through the library, Tab swaps it for the grid.</summary>
public sealed class ClipGallery : Component
{
    public ClipLibrary? Library;
    public Transform? Camera;
    public ClipPlayer? Single;
    public UiText? SingleLabel;
    public SceneObject? Grid;
    public UiText[] GridLabels = [];
    public Vector3 GridCentre;
    public int Index { get; private set; }
    public bool ShowsGrid { get; private set; }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.WasPressed(ClipGalleryScene.GridKey)) ShowGrid(!ShowsGrid);
        if (ShowsGrid || Library is null) return;
        int step = (input.WasPressed(ClipGalleryScene.NextKey) ? 1 : 0) - (input.WasPressed(ClipGalleryScene.PreviousKey) ? 1 : 0);
        if (step != 0) Choose(Index + step);
    }

    public void Choose(int index)
    {
        if (Library is null || Single is null) return;
        int count = Library.Entries.Count;
        Index = ((index % count) + count) % count;
        var entry = Library.Entries[Index];
        Single.Show(entry.Name);
        if (SingleLabel is not null) SingleLabel.Text = $"{entry.Name}   ({entry.Kind}, {Index + 1}/{count})";
    }

    public void ShowGrid(bool on)
    {
        ShowsGrid = on;
        Grid?.SetActive(on);
        foreach (var label in GridLabels) label.Object.SetActive(on);
        Single?.Object.SetActive(!on);
        SingleLabel?.Object.SetActive(!on);
        if (Camera is null) return;
        var target = on ? GridCentre : new Vector3(0, 0.95f, 0);
        Camera.Position = target - Vector3.UnitZ * (on ? ClipGalleryScene.GridDistance : ClipGalleryScene.SingleDistance) + new Vector3(0, 0.15f, 0);
        Camera.LookAt(target);
        if (!on) Choose(Index);
    }
}
