namespace Overcity.Game.Data.Database;

/// <summary>A data asset holding the records of one kind.</summary>
public interface IDatabase<T> where T : class, IInfo
{
    /// <summary>The record named <paramref name="entityName"/>; the game looks records up through the database manager instead.</summary>
    T GetInfo(string entityName);

    /// <summary>The asset's own list in authored order, not a copy: read it, do not change it.</summary>
    List<T> GetEntities();
}

/// <summary>The kind-free view of a data asset, for the manager's index and the data check.</summary>
public interface IRecordDatabase
{
    Type RecordType { get; }
    int Count { get; }
    IInfo GetRecord(int index);
}
