namespace Overcity.Engine.Assets;

/// <summary>An asset that names other assets and wants them resolved once everything is registered.</summary>
public interface IAssetWithReferences
{
    void ResolveReferences(AssetRegistry assets);
}

/// <summary>An asset that checks itself when registered; a failed check throws and nothing is registered.</summary>
public interface ICheckedAsset
{
    void Check();
}

/// <summary>A reference to another asset by name, resolved after loading.</summary>
public struct AssetRef<T> where T : class
{
    private T? value;

    public AssetRef(string name) => Name = name;
    public AssetRef(T asset, string name)
    {
        Name = name;
        value = asset;
    }

    public string Name { get; }
    public readonly bool IsEmpty => string.IsNullOrEmpty(Name);
    public readonly T Value => value ?? throw new InvalidOperationException($"{typeof(T).Name} \"{Name}\" is not resolved");
    public readonly T? ValueOrNull => value;

    public void Resolve(AssetRegistry assets)
    {
        if (!IsEmpty) value = assets.Get<T>(Name);
    }

    /// <summary>Resolves when the registry holds the asset and leaves it unresolved otherwise: for optional art such as icons.</summary>
    public bool TryResolve(AssetRegistry assets)
    {
        if (IsEmpty || !assets.TryGet<T>(Name, out var asset)) return false;
        value = asset;
        return true;
    }

    public static implicit operator AssetRef<T>(string name) => new(name);
}

/// <summary>
/// Every loaded data asset by type and name: templates, sprites, curves, databases, configuration records.
/// Lookups by a base type or interface see assets registered under any class that derives from it.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type, string), object> byKey = [];
    private readonly List<(string Name, object Asset)> ordered = [];
    private bool resolved;

    public int Count => ordered.Count;

    public T Register<T>(string name, T asset) where T : class
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(asset);
        var type = asset.GetType();
        if (asset is ICheckedAsset checkedAsset) checkedAsset.Check();
        if (!byKey.TryAdd((type, name), asset))
            throw new InvalidOperationException($"an asset {type.Name} named \"{name}\" is registered twice");
        ordered.Add((name, asset));
        if (resolved && asset is IAssetWithReferences r) r.ResolveReferences(this);
        return asset;
    }

    public T Get<T>(string name) where T : class =>
        TryGet<T>(name, out var a) ? a : throw new KeyNotFoundException($"no {typeof(T).Name} asset named \"{name}\"");

    public bool TryGet<T>(string name, out T asset) where T : class
    {
        if (byKey.TryGetValue((typeof(T), name), out var exact)) { asset = (T)exact; return true; }
        foreach (var (n, a) in ordered)
            if (n == name && a is T t) { asset = t; return true; }
        asset = null!;
        return false;
    }

    /// <summary>Every registered asset of a type, in registration order.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var (_, a) in ordered) if (a is T t) list.Add(t);
        return list;
    }

    public IEnumerable<(string Name, object Asset)> All => ordered;

    /// <summary>Resolves references between assets; errors name the asset that holds the broken reference.</summary>
    public void ResolveReferences()
    {
        foreach (var (name, asset) in ordered.ToArray())
        {
            if (asset is not IAssetWithReferences r) continue;
            try { r.ResolveReferences(this); }
            catch (Exception e) { throw new InvalidOperationException($"asset \"{name}\" ({asset.GetType().Name}): {e.Message}", e); }
        }
        resolved = true;
    }
}
