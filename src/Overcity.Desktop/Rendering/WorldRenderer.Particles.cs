using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Particles;
using Raylib_cs;
using EngineBlend = Overcity.Engine.Rendering.BlendMode;

namespace Overcity.Desktop.Rendering;

public sealed partial class WorldRenderer
{
    private EngineBlend blend = EngineBlend.AlphaBlend;

    /// <summary>
    /// Every particle as a camera-facing quad (or a streak along its velocity) through the vertex batcher: systems of
    /// one material that follow each other in the see-through order go out in one draw; the batch is flushed only
    /// where the blend changes.
    /// </summary>
    private void DrawParticles(ParticleSystem ps, Camera camera)
    {
        var material = ps.Material;
        UseBlend(material?.Blend == EngineBlend.Additive ? EngineBlend.Additive : EngineBlend.AlphaBlend);
        var texture = gpu.Textures.Get(material?.Texture);
        var tint = material?.Color ?? Overcity.Engine.Rendering.Color.White;
        var view = camera.Transform;
        var right = view.Right;
        var up = view.Up;
        var eye = view.Position;
        bool local = ps.SimulationSpace == ParticleSpace.Local;
        var toWorld = ps.Transform.LocalToWorld;
        var positions = ps.Positions;
        var velocities = ps.Velocities;
        var ages = ps.Ages;
        var lifetimes = ps.Lifetimes;
        float stretch = ps.StretchBySpeed;
        Rlgl.SetTexture(texture.Id);
        for (int i = 0; i < positions.Length; i++)
        {
            ps.Appearance(ages[i] / lifetimes[i], out var c, out float size);
            float half = size * 0.5f;
            var p = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
            Vector3 a, b;
            if (stretch > 0f && velocities[i].LengthSquared() > 1e-6f)
            {
                var v = local ? Vector3.TransformNormal(velocities[i], toWorld) : velocities[i];
                // A streak trailing behind the particle, as wide as its size, turned to face the eye about its axis.
                var tail = v * stretch;
                var side = Vector3.Cross(v, eye - p);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : right * half;
                a = side;
                b = tail * 0.5f;
                p -= b;
            }
            else
            {
                a = right * half;
                b = up * half;
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4f(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            SpriteCorner(p - a + b, 0f, 0f);
            SpriteCorner(p - a - b, 0f, 1f);
            SpriteCorner(p + a - b, 1f, 1f);
            SpriteCorner(p + a + b, 1f, 0f);
            Rlgl.End();
        }
    }

    private void UseBlend(EngineBlend wanted)
    {
        if (wanted == blend) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(wanted == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        blend = wanted;
    }
}
