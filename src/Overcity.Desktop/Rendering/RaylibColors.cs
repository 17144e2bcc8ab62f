/*
 * Converts an engine colour for raylib calls by copying its R8, G8, B8 and A8 channels.
 */
using EngineColor = Overcity.Engine.Rendering.Color;

namespace Overcity.Desktop.Rendering;

public static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
