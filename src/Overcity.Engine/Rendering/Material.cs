using System.Numerics;

namespace Overcity.Engine.Rendering;

public enum BlendMode
{
    Opaque = 0,
    AlphaBlend = 1,
    /// <summary>Added onto what lies behind (fire, sparks, glows): order does not matter, black adds nothing.</summary>
    Additive = 2,
}

/// <summary>An image: a file in the content folder, or pixels made in code. The front end uploads it on first use.</summary>
public sealed class Texture
{
    public Texture(string name, string? path, int width = 0, int height = 0, Color[]? pixels = null)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    /// <summary>File path relative to the content folder, or null for generated pixels.</summary>
    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[]? Pixels { get; }
    /// <summary>
    /// Whether the front end keeps smaller copies for minified drawing (distant surfaces). Off for UI atlases: a squeezed
    /// nine-slice middle would pick a blurrier copy than its corners.
    /// </summary>
    public bool Mipmaps { get; set; } = true;

    public static Texture FromPixels(string name, int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"texture {name}: {pixels.Length} pixels for {width}x{height}");
        return new Texture(name, null, width, height, pixels);
    }
}

/// <summary>A texture a camera draws into, which the UI can show (the map, the model preview).</summary>
public sealed class RenderTexture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}

/// <summary>A shared material. Renderers never copy it; per-renderer differences go through <see cref="MaterialOverrides"/>.</summary>
public sealed class Material(string name)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = Color.White;
    public Color SecondColor { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Drawn without lighting (sky, glowing lamps, overlays).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light emitted by the surface itself, added after lighting (lamps, windows at night).</summary>
    public Color Emission { get; set; } = Color.Black;

    public override string ToString() => $"Material {Name}";
}

/// <summary>Per-renderer values that stand in for a material's own without copying it (two paint colours, a texture offset).</summary>
public struct MaterialOverrides
{
    public Color? Color;
    public Color? SecondColor;
    public Vector2? TextureOffset;

    public readonly bool IsEmpty => Color is null && SecondColor is null && TextureOffset is null;

    /// <summary>Sets the colour slot that a property id of <see cref="ShaderProperties"/> names.</summary>
    public void SetColor(int propertyId, Color color)
    {
        switch (propertyId)
        {
            case ShaderProperties.ColorId: Color = color; break;
            case ShaderProperties.SecondColorId: SecondColor = color; break;
            default: throw ShaderProperties.NotAColour(propertyId);
        }
    }

    /// <summary>The colour slot's override that a property id names; null while the material's own stands.</summary>
    public readonly Color? GetColor(int propertyId) => propertyId switch
    {
        ShaderProperties.ColorId => Color,
        ShaderProperties.SecondColorId => SecondColor,
        _ => throw ShaderProperties.NotAColour(propertyId),
    };
}

/// <summary>
/// The names that the lit shader gives the material's two colours, and their ids: code that paints (a vehicle's two
/// colours) looks an id up once by name and sets the slot through <see cref="MaterialOverrides.SetColor"/>.
/// </summary>
public static class ShaderProperties
{
    public const string ColorName = "_ColorVar0";
    public const string SecondColorName = "_ColorVar1";
    public const int ColorId = 0;
    public const int SecondColorId = 1;

    /// <summary>The id of a property by its name; a name the shader does not have is a programming error.</summary>
    public static int PropertyToID(string name) => name switch
    {
        ColorName => ColorId,
        SecondColorName => SecondColorId,
        _ => throw new ArgumentException($"the shader has no property \"{name}\"; its colours are {ColorName} and {SecondColorName}", nameof(name)),
    };

    internal static ArgumentOutOfRangeException NotAColour(int propertyId) =>
        new(nameof(propertyId), propertyId, $"{propertyId} is not the id of a colour property ({ColorName} is {ColorId}, {SecondColorName} is {SecondColorId})");
}

/// <summary>A named region of a texture: UI icons and world-space sprites.</summary>
public sealed class Sprite(string name, Texture texture, float x, float y, float width, float height)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    /// <summary>Region in texture pixels, top-left origin.</summary>
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Width { get; } = width;
    public float Height { get; } = height;
    /// <summary>Borders for nine-slice drawing, in pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; init; }
}
