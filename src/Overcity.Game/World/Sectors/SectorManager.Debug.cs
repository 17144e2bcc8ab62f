using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Rendering;

namespace Overcity.Game.World.Sectors;

// The developer's view of the sector net (F2): the grid over the ground, the active sectors framed, the centre
// sector brighter and a post at the follow target, drawn into the frame's debug lines.
public sealed partial class SectorManager
{
    public const Key DebugViewKey = Key.F2;
    /// <summary>How far above the net's height its lines are drawn, clear of kerbs and low ground (metres).</summary>
    public const float DebugLineHeight = 0.6f;
    /// <summary>How far an active sector's frame stands in from its edges, so neighbours' frames do not overlap.</summary>
    public const float DebugFrameInset = 3f;

    public static readonly Color NetColour = new(0.85f, 0.85f, 0.9f);
    public static readonly Color ActiveColour = new(0.2f, 0.95f, 0.35f);
    public static readonly Color CentreColour = new(1f, 0.75f, 0.1f);

    /// <summary>Binds <see cref="DebugViewKey"/> to the sector net's debug view.</summary>
    public static SectorDebugView InstallDebugView(Runtime runtime)
    {
        var view = SectorDebugView.Of(runtime);
        DeveloperKeys.Of(runtime).Register(DebugViewKey, "sector net", () => view.On = !view.On, () => view.On);
        return view;
    }

    protected override void OnLateFrame()
    {
        if (!Runtime.IsDevelopmentBuild || Runtime.GetModule<SectorDebugView>() is not { On: true }) return;
        var debug = Runtime.Rendering.Debug;
        var start = StartPointOfSectorGrid() + Vector3.UnitY * DebugLineHeight;
        float extent = SectorLineCount * SectorSize;
        for (int i = 0; i <= SectorLineCount; i++)
        {
            float d = i * SectorSize;
            debug.DrawLine(start + new Vector3(d, 0, 0), start + new Vector3(d, 0, extent), NetColour);
            debug.DrawLine(start + new Vector3(0, 0, d), start + new Vector3(extent, 0, d), NetColour);
        }
        var frame = new Vector3(SectorSize - 2 * DebugFrameInset, 0, SectorSize - 2 * DebugFrameInset);
        foreach (int sector in activeSectorsList)
        {
            var colour = sector == centerActiveSector ? CentreColour : ActiveColour;
            var centre = GetSectorCenter(sector) + Vector3.UnitY * DebugLineHeight;
            // Two frames a little apart read as a band from above, where one line would be a hairline.
            debug.DrawWireBox(centre, frame, Quaternion.Identity, colour);
            debug.DrawWireBox(centre, frame - new Vector3(1, 0, 1), Quaternion.Identity, colour);
        }
        var target = GetDynamicWorldCenter();
        debug.DrawLine(target with { Y = start.Y }, target with { Y = start.Y + SectorSize * 0.5f }, CentreColour);
    }
}

/// <summary>The switch of the sector net's debug view, shared by every sector manager of a runtime.</summary>
public sealed class SectorDebugView : RuntimeModule
{
    public bool On { get; set; }

    public static SectorDebugView Of(Runtime runtime) => runtime.GetOrAddModule(static () => new SectorDebugView());
}
