using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Services;

/// <summary>
/// The least localisation that the world layer needs until the localisation service exists: a table of
/// key-to-text pairs, with the splitting at "~", the line-break and carriage-return rules of the real one.
/// </summary>
[Singleton]
public sealed class BasicLocalizationManager : Component, ILocalizationManager
{
    public Dictionary<string, string> Table = new(StringComparer.Ordinal);

    public string Translate(string text)
    {
        var parts = text.Split('~');
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (string.IsNullOrWhiteSpace(p)) continue;
            if (Table.TryGetValue(p, out var translated)) parts[i] = translated;
            else Log.Info($"no translation for \"{p}\"");
        }
        return string.Concat(parts).Replace("\r", "").Replace("\\n", "\n");
    }
}

/// <summary>Stands in for the sound service until it exists: nothing plays, every call answers -1.</summary>
[Singleton]
public sealed class SilentSoundManager : Component, ISoundManager
{
    public int Play(string type, Vector3 position, float volumeScale) => -1;
}

/// <summary>Stands in for the effects service until it exists: no effect is drawn.</summary>
[Singleton]
public sealed class NoVFXManager : Component, IVFXManager
{
    public void EmitEffect(VFXParameters parameters) { }
    public void PlayEffect(VFXParameters parameters) { }
}
