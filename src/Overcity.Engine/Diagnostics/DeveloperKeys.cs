using Overcity.Engine.Input;

namespace Overcity.Engine.Diagnostics;

/// <summary>
/// Function keys that switch developer tools on and off: F1 the developer camera, F3 the physics debug view, and
/// whatever a module adds. A tool registers its key once (<c>DeveloperKeys.Of(runtime).Register(...)</c>); its action
/// runs in the frame the key goes down, before the components' frame callbacks, in development builds only.
/// </summary>
public sealed class DeveloperKeys : RuntimeModule
{
    /// <summary>A developer key: <paramref name="IsOn"/> (optional) tells the overlay whether the tool is on.</summary>
    public sealed record Binding(Key Key, string Name, Action Toggle, Func<bool>? IsOn);

    private readonly List<Binding> bindings = [];

    /// <summary>The runtime's developer keys, added on first use.</summary>
    public static DeveloperKeys Of(Runtime runtime) => runtime.GetOrAddModule(static () => new DeveloperKeys());

    /// <summary>In key order.</summary>
    public IReadOnlyList<Binding> Bindings => bindings;

    /// <summary>Grows whenever a key is added or removed, so an overlay rebuilds its text only then.</summary>
    public int Version { get; private set; }

    public void Register(Key key, string name, Action toggle, Func<bool>? isOn = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(toggle);
        foreach (var b in bindings)
            if (b.Key == key) throw new InvalidOperationException($"developer key {key} is already bound to \"{b.Name}\"");
        bindings.Add(new Binding(key, name, toggle, isOn));
        bindings.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        Version++;
    }

    public bool Unregister(Key key)
    {
        int removed = bindings.RemoveAll(b => b.Key == key);
        if (removed > 0) Version++;
        return removed > 0;
    }

    protected override void BeforeFrame()
    {
        if (!Runtime.IsDevelopmentBuild) return;
        var input = Runtime.Input;
        // By index: a toggle may register or remove keys.
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!input.WasPressed(b.Key)) continue;
            try { b.Toggle(); }
            catch (Exception e) { Runtime.Log.Exception(e, $"developer key {b.Key} ({b.Name})"); }
        }
    }
}
