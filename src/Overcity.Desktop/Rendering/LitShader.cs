using System.Numerics;
using System.Reflection;
using Overcity.Engine.Rendering;
using Raylib_cs;
using Color = Overcity.Engine.Rendering.Color;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Our one world shader: directional sun (Lambert) plus ambient light and linear fog, per-renderer colour, a texture,
/// emission, and an unlit switch. A second colour, when a renderer has one, paints where the mesh's vertex colours are
/// green (a vehicle's trim; red or white keep the first colour); without one the vertex colours tint the surface. Uniforms
/// that stay the same from one draw to the next are not sent again.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const string VertexResource = "Overcity.Desktop.Rendering.Shaders.lit.vs";
    /// <summary>The same surface with the vertices bent by a bone palette on the graphics card.</summary>
    public const string SkinnedVertexResource = "Overcity.Desktop.Rendering.Shaders.lit_skinned.vs";
    /// <summary>The same surface drawn as many copies in one draw, each with its own model matrix.</summary>
    public const string InstancedVertexResource = "Overcity.Desktop.Rendering.Shaders.lit_instanced.vs";
    private const string FragmentResource = "Overcity.Desktop.Rendering.Shaders.lit.fs";

    private readonly int sunDirection, sunColor, ambientColor, viewPosition, fogColor, fogRange, emission, unlit, uvTransform, secondColor;
    private Vector3 lastEmission = new(float.NaN);
    private float lastUnlit = float.NaN;
    private Vector4 lastUv = new(float.NaN);
    // w of the uniform: 1 paints with the second colour, 0 leaves the vertex colours as a tint.
    private Vector4 lastSecond = new(float.NaN);

    public unsafe LitShader(string vertexResource = VertexResource)
    {
        Shader = Raylib.LoadShaderFromMemory(ReadResource(vertexResource), ReadResource(FragmentResource));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the world shader did not compile; see the graphics log above");
        if (vertexResource == InstancedVertexResource)
        {
            // The library's instanced draw feeds the copies' matrices to the attribute in the model matrix's slot.
            int instance = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            if (instance < 0) throw new InvalidOperationException("the instanced world shader has no instance attribute");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instance;
        }
        sunDirection = Location("sunDirection");
        sunColor = Location("sunColor");
        ambientColor = Location("ambientColor");
        viewPosition = Location("viewPosition");
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
        emission = Location("emission");
        unlit = Location("unlit");
        uvTransform = Location("uvTransform");
        secondColor = Location("secondColor");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    /// <summary>The material every draw goes through; its albedo colour and texture are set per draw.</summary>
    public Raylib_cs.Material Material;

    /// <summary>Light and fog for the frame. Directions and positions are in GL space.</summary>
    public void SetEnvironment(Vector3 sunDirectionGl, Color sun, Color ambient, FogSettings fog)
    {
        Raylib.SetShaderValue(Shader, sunDirection, Vector3.Normalize(sunDirectionGl), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, new Vector3(sun.R, sun.G, sun.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        var f = fog.Color;
        Raylib.SetShaderValue(Shader, fogColor, new Vector4(f.R, f.G, f.B, fog.Enabled ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, fogRange, new Vector2(fog.Start, fog.End), ShaderUniformDataType.Vec2);
    }

    public void SetViewPosition(Vector3 positionGl) => Raylib.SetShaderValue(Shader, viewPosition, positionGl, ShaderUniformDataType.Vec3);

    public unsafe void SetSurface(Color color, Texture2D texture, Color glow, bool isUnlit, Vector4 uv, Color? second = null)
    {
        var paint = second is { } c ? new Vector4(c.R, c.G, c.B, 1f) : Vector4.Zero;
        if (paint != lastSecond)
        {
            Raylib.SetShaderValue(Shader, secondColor, paint, ShaderUniformDataType.Vec4);
            lastSecond = paint;
        }
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var e = new Vector3(glow.R, glow.G, glow.B);
        if (e != lastEmission)
        {
            Raylib.SetShaderValue(Shader, emission, e, ShaderUniformDataType.Vec3);
            lastEmission = e;
        }
        float u = isUnlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            Raylib.SetShaderValue(Shader, unlit, u, ShaderUniformDataType.Float);
            lastUnlit = u;
        }
        if (uv != lastUv)
        {
            Raylib.SetShaderValue(Shader, uvTransform, uv, ShaderUniformDataType.Vec4);
            lastUv = uv;
        }
    }

    public int Location(string name)
    {
        int loc = Raylib.GetShaderLocation(Shader, name);
        if (loc < 0) throw new InvalidOperationException($"the world shader has no uniform \"{name}\"");
        return loc;
    }

    private static string ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"shader resource {name} is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public unsafe void Dispose()
    {
        // The material's maps belong to it, its shader is ours; unloading the material would unload the shader too.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
