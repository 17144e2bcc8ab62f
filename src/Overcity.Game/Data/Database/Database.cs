using Overcity.Engine.Assets;

namespace Overcity.Game.Data.Database;

/// <summary>
/// The base of every data asset: an authored list of records of one kind. Records that name art (icons, models)
/// resolve it once the asset registry is complete; art that is not there stays unresolved rather than failing the load.
/// </summary>
public abstract class Database<T> : IDatabase<T>, IRecordDatabase, IAssetWithReferences where T : class, IInfo
{
    private readonly List<T> entities = [];

    /// <summary>The authored records, in authored order.</summary>
    public List<T> Entities => entities;

    public Type RecordType => typeof(T);
    public int Count => entities.Count;
    public IInfo GetRecord(int index) => entities[index];

    public T GetInfo(string entityName)
    {
        foreach (var entity in entities)
            if (string.Equals(entity.GetName(), entityName, StringComparison.Ordinal)) return entity;
        throw new KeyNotFoundException($"No entity with name `{entityName}` in Database: {GetType().Name}");
    }

    public List<T> GetEntities() => entities;

    public virtual void ResolveReferences(AssetRegistry assets)
    {
        foreach (var entity in entities)
            if (entity is IAssetWithReferences withReferences) withReferences.ResolveReferences(assets);
    }
}
