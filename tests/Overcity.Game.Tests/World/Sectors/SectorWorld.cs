using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Sectors;

using Overcity.Game.Tests.Cameras;

namespace Overcity.Game.Tests.World.Sectors;

/// <summary>
/// The scene-loading world with a gameplay scene on top: a camera service following <see cref="Target"/> and a
/// sector manager with the default net at the origin. Records both sector events in <see cref="Events"/>.
/// </summary>
internal sealed class SectorWorld : IDisposable
{
    public const string Grid = "Grid";

    public SectorWorld(Vector3 targetStart, float frameDelta = 0.1f)
    {
        World = new SceneLoadingWorld(frameDelta, addServices: CameraRig.AddGlobalServices);
        World.Start();
        World.LoadScene(Grid, b =>
        {
            Target = b.Create("Target");
            Target.Transform.Position = targetStart;
            var managers = b.Create("Managers");
            managers.SetActive(false);
            CameraRig.Add(b, managers, Target.Transform);
            Sectors = managers.AddComponent<SectorManager>();
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        Sectors.AddListener<SectorDeactivateEvent>(e => Events.Add(("off", [.. e.ReadOnlySectors])), EventContextType.Global);
        Sectors.AddListener<SectorActivateEvent>(e => Events.Add(("on", [.. e.ReadOnlySectors])), EventContextType.Global);
    }

    public SceneLoadingWorld World { get; }
    public SceneObject Target { get; private set; } = null!;
    public SectorManager Sectors { get; private set; } = null!;
    public List<(string Kind, int[] Ids)> Events { get; } = [];

    public List<int> Active()
    {
        var list = new List<int>();
        Sectors.GetAllActiveSectors(list);
        return list;
    }

    /// <summary>Runs frames, moving the target by <paramref name="velocity"/> each second.</summary>
    public void Run(double seconds, Vector3 velocity = default)
    {
        int frames = (int)Math.Round(seconds / World.Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            Target.Transform.Position += velocity * World.Host.FrameDelta;
            World.Host.Step();
        }
    }

    public void Dispose() => World.Dispose();
}
