/*
 * Builds a crowd in steps, pausing after each row of figures. Build takes its stage, outfits and
 * pose from CharacterGalleryScene, dresses each figure and lists it in a CharacterCrowd component.
 * That component walks the list once, in OnStart, so a figure added later is not merged.
 */
using System.Numerics;
using Overcity.Content.Data;
using Overcity.Engine.Animation;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Data.Database;
using Overcity.Game.World.Batching;

namespace Overcity.Content.Characters;

/// <summary>
/// "CharacterCrowd": 60 dressed figures in view, the gallery's three outfits in turn, every other one posed, all
/// merged by the combiner: the load the front end's skinned drawing is measured by.
/// </summary>
public static class CharacterCrowdScene
{
    public const string Name = "CharacterCrowd";
    public const int Columns = 12;
    public const int Rows = 5;

    /// <summary>
    /// The estimate is Rows because Build yields once per row; change the two together.
    /// </summary>
    public static readonly SceneDefinition Definition = new(Name, "Characters/CharacterCrowd", Build, estimatedSteps: Rows);

    private static IEnumerable<object?> Build(SceneBuilder b)
    {
        var assets = b.Assets;
        CharacterGalleryScene.AddStage(b, new Vector3(0, 4.5f, -9.5f), new Vector3(0, 0.6f, 2.2f));

        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        var humanoid = assets.Get<Template>(CharacterContent.Humanoid);
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        var crowd = b.Create("Crowd").AddComponent<CharacterCrowd>();
        crowd.Combiner = b.Create("Combiner").AddComponent<SkinnedMeshCombiner>();
        // The bare figure has no clothes and drops out, leaving three outfits. At least one must
        // remain, or the remainder by outfits.Length below divides by zero.
        var outfits = CharacterGalleryScene.Figures.Where(f => f.Clothes.Length > 0).Select(f => f.Clothes).ToArray();
        for (int row = 0; row < Rows; row++)
        {
            for (int column = 0; column < Columns; column++)
            {
                int i = row * Columns + column;
                // Centred on x = 0: columns 0 and 11 stand at -6.05 and 6.05, and the rows run
                // from z = 0 to 5.6.
                var at = new Vector3((column - (Columns - 1) * 0.5f) * 1.1f, 0, row * 1.4f);
                // The yaw cycles through 156, 168, 180, 192 and 204 degrees.
                var figure = b.Instantiate(humanoid, at, Rotations.Euler(0, 180 + (i % 5 - 2) * 12, 0));
                figure.Name = $"Figure {i}";
                // First throws if the database lacks a named piece, so a renamed garment stops the
                // build.
                CharacterContent.Dress(b.Runtime, figure, outfits[i % outfits.Length].Select(p => clothes.First(r => r.ClothesName == p)));
                if (i % 2 == 1) CharacterGalleryScene.Pose(figure, avatar);
                crowd.Figures.Add(figure);
            }
            yield return null;
        }
    }
}

/// <summary>Asks the combiner to merge every figure of the crowd once.</summary>
public sealed class CharacterCrowd : Component
{
    public SkinnedMeshCombiner? Combiner;
    public List<SceneObject> Figures = [];

    protected override void OnStart()
    {
        foreach (var figure in Figures) Combiner?.CombineSkinMeshes(figure);
    }
}
