using Overcity.Engine.Objects;

namespace Overcity.Game.Core.Utilities;

public static class ExtensionMethods
{
    /// <summary>
    /// Destroys every child of the transform. Each child is detached first: destruction takes effect at the end of
    /// the frame, and the detaching is what lets the loop reach the next child.
    /// </summary>
    public static void DestroyChildrens(this Transform transform)
    {
        while (transform.ChildCount > 0)
        {
            var child = transform.GetChild(0);
            child.SetParent(null);
            child.Object.Destroy();
        }
    }

    /// <summary>True when bit (layer modulo 32) of the mask is set.</summary>
    public static bool LayerInMask(this int layerMask, int layer) => (layerMask & (1 << (layer & 31))) != 0;

    /// <summary>Maps value from [from1, to1] onto [from2, to2], not clamped; equal from1 and to1 divide by zero.</summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
