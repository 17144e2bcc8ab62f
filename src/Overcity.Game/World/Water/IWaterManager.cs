using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.World.Water;

/// <summary>
/// Where the location's water is: axis-aligned volumes, each with its surface at its top. Every answer is a query;
/// the service raises no events.
/// </summary>
public interface IWaterManager : IBean
{
    WaterInteractionType GetWaterInteractionType(Vector3 position);
    /// <summary>Also hands out the surface height of the volume that holds the point (0 when none does).</summary>
    WaterInteractionType GetWaterInteractionType(Vector3 position, out float waterHeight);
    bool IsInWater(Vector3 position);
    /// <summary>Adds a volume to the current location's; the next location's load replaces them all.</summary>
    void AddBounds(Bounds bounds);
    /// <summary>The lowest surface of all volumes less the swimming depth; the lowest float (with a warning) without water.</summary>
    float GetWorldOceanLevel();
    /// <summary>True for the underwater look: scenery variants, the camera's clear and the overlay. A repeated value does nothing.</summary>
    void ToggleUnderwaterEffect(bool status);
}

/// <summary>The full-screen overlay shown under water.</summary>
public interface IUnderwaterVisualEffect : IBean
{
    void ToggleUnderwaterEffect(bool status);
}
