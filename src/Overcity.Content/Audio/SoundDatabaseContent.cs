using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Audio;

/// <summary>
/// The sound manager's database, asset <see cref="DatabaseName"/>: one group per mixer group of the bank, in the order
/// below, each with its source template; a sound that loops or is placed otherwise than its group's template says
/// plays on an override template of the same group (<c>Audio/Source/&lt;group&gt;[ Flat][ Loop]</c>). Every clip of the
/// bank is one variant of its key, so keys with several clips (footsteps, hits, gunshots) pick one at each play.
/// </summary>
public static class SoundDatabaseContent
{
    public const string DatabaseName = "Audio/SoundDatabase";
    public const string TemplatePrefix = "Audio/Source/";

    /// <summary>Per mixer group: how far its placed sounds carry (metres at full volume, metres where the fall ends).</summary>
    private static readonly (string Group, float MinDistance, float MaxDistance)[] Channels =
    [
        (AudioContent.MusicGroup, 1f, 50f),
        (AudioContent.SoundGroup, 1f, 40f),
        (AudioContent.WorldGroup, 2f, 80f),
        (AudioContent.EffectsGroup, 2f, 150f),
        (AudioContent.VoicesGroup, 1f, 35f),
    ];

    public static void Register(AssetRegistry assets, Mixer mixer)
    {
        var database = new SoundDatabase();
        foreach (var (groupName, min, max) in Channels)
        {
            var entries = SoundBank.Entries.Where(e => e.Group == groupName).ToList();
            if (entries.Count == 0) continue;
            var templates = new Dictionary<(bool Loop, bool Placed), Template>();
            Template TemplateFor(bool loop, bool placed)
            {
                if (templates.TryGetValue((loop, placed), out var t)) return t;
                string name = TemplatePrefix + groupName + (placed ? "" : " Flat") + (loop ? " Loop" : "");
                t = assets.Register(name, Template.Create(name, root =>
                {
                    var source = root.AddComponent<SoundSource>();
                    source.Loop = loop;
                    source.SpatialBlend = placed ? 1f : 0f;
                    source.MinDistance = min;
                    source.MaxDistance = max;
                    source.OutputGroup = mixer.Group(groupName);
                }));
                templates.Add((loop, placed), t);
                return t;
            }
            // The group's own template is the kind most of its sounds need; the others override it.
            var common = entries.GroupBy(e => (e.IsLoop, e.SpatialBlend > 0f)).OrderByDescending(g => g.Count()).First().Key;
            var group = new SoundGroup { Name = groupName, Prefab = TemplateFor(common.Item1, common.Item2) };
            foreach (var entry in entries)
            {
                var own = (entry.IsLoop, entry.SpatialBlend > 0f) == common ? null : TemplateFor(entry.IsLoop, entry.SpatialBlend > 0f);
                foreach (var clip in SoundBank.Clips(assets, entry.Key))
                    group.SoundList.Add(new SoundInfo { Type = entry.Key, Clip = clip, OverridePrefab = own });
            }
            database.Groups.Add(group);
        }
        assets.Register(DatabaseName, database);
    }
}
