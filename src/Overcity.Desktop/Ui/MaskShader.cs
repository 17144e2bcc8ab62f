using System.Numerics;
using Raylib_cs;

namespace Overcity.Desktop.Ui;

/// <summary>
/// Draws a quad with a second texture's alpha over it (a raw image cut to a sprite's shape): the mask's part of its
/// texture is stretched over the part of the image the quad shows, whichever way up the image is stored.
/// </summary>
internal sealed class MaskShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D mask;
        // xy: the mask's top-left in its texture, zw: its size (texture coordinates)
        uniform vec4 maskRect;
        // the same for the part of the image the quad shows, as its coordinates arrive here
        uniform vec4 imageRect;
        out vec4 finalColor;
        void main()
        {
            vec2 t = (fragTexCoord - imageRect.xy) / imageRect.zw;
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * texture(mask, maskRect.xy + t * maskRect.zw).a);
        }
        """;

    private readonly Shader shader;
    private readonly int maskLocation, maskRectLocation, imageRectLocation;

    public MaskShader()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the UI mask shader did not compile; see the graphics log above");
        maskLocation = Raylib.GetShaderLocation(shader, "mask");
        maskRectLocation = Raylib.GetShaderLocation(shader, "maskRect");
        imageRectLocation = Raylib.GetShaderLocation(shader, "imageRect");
    }

    /// <summary>Flushes what is batched and starts masked drawing; <see cref="End"/> flushes the masked quad.</summary>
    public void Begin(Texture2D mask, Vector4 maskRect, Vector4 imageRect)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValueTexture(shader, maskLocation, mask);
        Raylib.SetShaderValue(shader, maskRectLocation, maskRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, imageRectLocation, imageRect, ShaderUniformDataType.Vec4);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
