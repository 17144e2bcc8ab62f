using Overcity.Engine.Assets;
using Overcity.Engine.Audio;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// The authored sounds: groups of sounds that share one source template (loop, spatial blend, mixer group, volume,
/// pitch). A key listed several times has several variants, and each play picks one of them.
/// </summary>
public sealed class SoundDatabase
{
    public List<SoundGroup> Groups = [];

    /// <summary>
    /// Every key with its variants, in database order (groups in order, sounds in order within a group). A group or
    /// sound whose template is missing or carries no <see cref="SoundSource"/> on its root fails here, named.
    /// </summary>
    public Dictionary<string, List<RuntimeSoundInfo>> GetDatabase()
    {
        var map = new Dictionary<string, List<RuntimeSoundInfo>>(StringComparer.Ordinal);
        foreach (var group in Groups)
        {
            if (group.Prefab is null) throw new InvalidOperationException($"sound group \"{group.Name}\" has no source template");
            CheckTemplate(group.Prefab, $"sound group \"{group.Name}\"");
            foreach (var sound in group.SoundList)
            {
                if (sound.Clip is null) throw new InvalidOperationException($"sound \"{sound.Type}\" of group \"{group.Name}\" has no clip");
                RuntimeSoundInfo variant;
                if (sound.OverridePrefab is { } own)
                {
                    CheckTemplate(own, $"sound \"{sound.Type}\" of group \"{group.Name}\"");
                    variant = new RuntimeSoundInfo(sound.Clip, own, sound.InitPoolCount);
                }
                else variant = new RuntimeSoundInfo(sound.Clip, group.Prefab, group.InitPoolCount);
                if (!map.TryGetValue(sound.Type, out var variants)) map.Add(sound.Type, variants = []);
                variants.Add(variant);
            }
        }
        return map;
    }

    private static void CheckTemplate(Template template, string owner)
    {
        if (template.Root.GetComponent<SoundSource>() is null)
            throw new InvalidOperationException($"{owner}: the source template \"{template.Name}\" has no SoundSource on its root");
    }
}

/// <summary>Sounds that play on one source template, whose settings each of them inherits.</summary>
public sealed class SoundGroup
{
    /// <summary>A label for authors.</summary>
    public string Name = "";
    /// <summary>The template lent from the pool for each sound of the group; a <see cref="SoundSource"/> on its root.</summary>
    public Template? Prefab;
    public int InitPoolCount = 1;
    public List<SoundInfo> SoundList = [];
}

/// <summary>One variant of a key: its clip, and a template of its own when the group's does not suit it.</summary>
public sealed class SoundInfo
{
    public string Type = SoundType.None;
    public SoundClip? Clip;
    /// <summary>Replaces the group's template for this sound; none keeps the group's.</summary>
    public Template? OverridePrefab;
    public int InitPoolCount = 1;
}

/// <summary>
/// One variant of a key as the manager plays it: the clip and the template it plays on (the sound's own or its group's),
/// with the matching pool count. Sources are lent on demand; the count prepares nothing.
/// </summary>
public readonly record struct RuntimeSoundInfo(SoundClip Clip, Template Prefab, int InitPoolCount);
