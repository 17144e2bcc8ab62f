using Overcity.Engine;
using Overcity.Engine.Audio;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Tests.Data;
using Overcity.Game.Tests.Presentation.Localization;

namespace Overcity.Game.Tests.Presentation.Sound;

/// <summary>
/// A headless game with the data layer's global services, the real pool manager and the real sound manager over
/// <see cref="SoundFixtures"/> data (or the given database), wired by a global context (a test context unless told).
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public SoundWorld(SoundDatabase? database = null, string? storageFolder = null, bool testContext = true, Action<SoundManager>? configure = null)
    {
        Data = new DataWorld(storageFolder, testContext: testContext, moreScenes: testContext ? null : LocalizationFiles.RegisterFixtures, moreServices: s =>
        {
            // A game's own context has no substitutes: the loading view needs its translator.
            if (!testContext) s.AddComponent<LocalizationManager>();
            Pool = s.AddComponent<PoolManager>();
            Manager = SoundFixtures.AddManager(s, database);
            configure?.Invoke(Manager);
        });
        Data.Host.Step(2);
    }

    public DataWorld Data { get; }
    public Runtime Runtime => Data.Runtime;
    public PoolManager Pool { get; private set; } = null!;
    public SoundManager Manager { get; private set; } = null!;
    public Mixer Mixer => Manager.Mixer!;

    public SoundSource SourceOf(int id) => Manager.ActivePlaybacks[id].Source!;

    /// <summary>Sources lent out now: active copies outside the pools' holders.</summary>
    public int LentSources => Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Count(o => o.ActiveInHierarchy && o.GetComponent<SoundSource>() is not null);

    public void Dispose() => Data.Dispose();
}
