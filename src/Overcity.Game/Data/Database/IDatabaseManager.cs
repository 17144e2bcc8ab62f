using Overcity.Game.Container;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Data.Database;

/// <summary>Every game record, indexed by tag once at start-up and read-only afterwards.</summary>
public interface IDatabaseManager : IBean
{
    /// <summary>The record with this tag as a <typeparamref name="T"/>; an unknown tag or a record of another type throws.</summary>
    T GetInfo<T>(string infoName) where T : class;

    /// <summary>A new list of every record that is a <typeparamref name="T"/>, in indexing order.</summary>
    List<T> GetAllInfoByType<T>() where T : class;

    /// <summary>A new list of the shop records of type <typeparamref name="T"/> in a category, in indexing order.</summary>
    List<T> GetAllInfoByShopCategory<T>(ShopCategory category) where T : ShopItemInfo;
}
