namespace Overcity.Game.Data.Database;

/// <summary>A read-only game record. Its tag is its name, its database key and its owned-items key.</summary>
public interface IInfo
{
    string GetName();
}
