using Overcity.Engine;

namespace Overcity.Game.Core.Utilities;

/// <summary>The build's version text: one authored asset per build, registered under <see cref="AssetFileName"/>.</summary>
public sealed class BuildVersion
{
    public const string AssetFileName = "BuildVersion";
    public const string SeveralFoundError = "BuildVersion references more than 1, remove unnecessary files";
    public const string NoneFoundError = "BuildVersion files not found in project, create one in Asset folder and add link to File -> Build settings -> Player settings -> Preloaded assets";

    public string version = "";

    /// <summary>The runtime's version asset (the first when there are several, with an error); null with an error when there is none.</summary>
    public static BuildVersion? GetInstance(Runtime runtime)
    {
        var all = runtime.Assets.GetAll<BuildVersion>();
        if (all.Count > 1) runtime.Log.Error(SeveralFoundError);
        if (all.Count == 0)
        {
            runtime.Log.Error(NoneFoundError);
            return null;
        }
        return all[0];
    }
}
