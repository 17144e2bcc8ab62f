using Overcity.Engine.Rendering;

namespace Overcity.Game.Core.Utilities;

/// <summary>
/// The shader ids of the two paint colours of vehicles, looked up by name on first use and kept (-1 until then): the
/// red property is the material's first colour slot, the green one its second.
/// </summary>
public static class ZelqorShaderHelper
{
    public const string redShaderPropertyName = ShaderProperties.ColorName;
    public const string greenShaderPropertyName = ShaderProperties.SecondColorName;
    public const int NotLookedUp = -1;

    // Process-wide, like the shader's own table: the ids never change once found.
    private static int redID = NotLookedUp;
    private static int greenID = NotLookedUp;

    public static int GetRedPropertyID() => redID != NotLookedUp ? redID : redID = ShaderProperties.PropertyToID(redShaderPropertyName);

    public static int GetGreenPropertyID() => greenID != NotLookedUp ? greenID : greenID = ShaderProperties.PropertyToID(greenShaderPropertyName);
}
