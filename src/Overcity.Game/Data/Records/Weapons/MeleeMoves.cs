using Overcity.Engine.Assets;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Game.Data.Records;

/// <summary>A melee weapon record of the player's or an NPC's: the moves its fighting picks from.</summary>
public interface IMeleeWeaponInfo : IWeapon
{
    /// <summary>The moves by asset name, as authored.</summary>
    IReadOnlyList<AssetRef<MeleeFightMoveInfo>> MeleeFightMoveInfos { get; }

    /// <summary>The moves that resolved, in authored order (empty before the assets are resolved).</summary>
    IReadOnlyList<MeleeFightMoveInfo> GetMeleeFightMoveInfos();
}

/// <summary>The moves of a melee weapon record: names resolved once with the record's other art.</summary>
public sealed class MeleeMoveList
{
    private readonly AssetRef<MeleeFightMoveInfo>[] names;
    private MeleeFightMoveInfo[] resolved = [];

    public MeleeMoveList(IEnumerable<AssetRef<MeleeFightMoveInfo>>? names) => this.names = names is null ? [] : [.. names];

    public IReadOnlyList<AssetRef<MeleeFightMoveInfo>> Names => names;
    public IReadOnlyList<MeleeFightMoveInfo> Resolved => resolved;

    /// <summary>Every name must be a registered move: a broken one fails here, naming it.</summary>
    public void ResolveReferences(AssetRegistry assets)
    {
        var found = new MeleeFightMoveInfo[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            names[i].Resolve(assets);
            found[i] = names[i].Value;
        }
        resolved = found;
    }

    /// <summary>A melee weapon needs one move at least.</summary>
    public void AddProblems(string where, List<string> problems)
    {
        if (names.Length == 0) problems.Add($"{where}: MeleeFightMoveInfos is empty (a melee weapon needs one move at least)");
    }
}
