using Overcity.Content;
using Overcity.Content.Player;
using Overcity.Engine.Hosting;

namespace Overcity.Bench.Content;

/// <summary>Starts the game headless on one of its scenes, as the benchmarks that measure a running scene need it.</summary>
public static class GameBench
{
    /// <summary>A host with the game's content, <paramref name="scene"/> opened and <paramref name="frames"/> frames run.</summary>
    public static HeadlessHost Open(string scene, int frames)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, scene);
        host.Step(frames);
        return host;
    }

    /// <summary>
    /// A host stepping <paramref name="frameDelta"/> seconds a frame with the PlayerGallery opened and run until its
    /// body is set up.
    /// </summary>
    public static HeadlessHost OpenPlayerGallery(float frameDelta, out PlayerGallery gallery)
    {
        var host = new HeadlessHost(frameDelta: frameDelta);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, PlayerGalleryScene.Name);
        PlayerGallery? found = null;
        if (!host.RunUntil(() => (found = Find(host)) is { IsSetUp: true }, 3000)) throw new InvalidOperationException("the gallery did not come up");
        gallery = found!;
        return host;
    }

    /// <summary>
    /// Puts <paramref name="service"/> into <paramref name="bean"/>'s private field <paramref name="field"/>: a counter in
    /// place of a service whose own work is measured on its own, or whose pools only a frame gives back.
    /// </summary>
    public static void Swap(object bean, string field, object service) =>
        (bean.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{bean.GetType().Name} has no field {field}")).SetValue(bean, service);

    private static PlayerGallery? Find(HeadlessHost host)
    {
        foreach (var o in host.Runtime.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<PlayerGallery>() is { } g) return g;
        return null;
    }
}
