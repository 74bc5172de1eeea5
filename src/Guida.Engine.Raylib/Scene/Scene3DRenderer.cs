using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

/// <summary>
/// Renders the 3D objects of the scene (inside spheres and quads) through a <see cref="Camera3D"/>:
/// into the camera's rect on the canvas, or into its render texture before the canvas is drawn.
/// A stereo camera renders twice, left eye in the left half and right eye in the right half.
/// </summary>
public sealed class Scene3DRenderer
{
    readonly GpuTextures textures;
    public Scene3DRenderer(GpuTextures textures) { this.textures = textures; }

    /// <summary>Cameras that draw into render textures go first, so the canvas can show the result.</summary>
    public void RenderTargets(Engine engine)
    {
        foreach (var cam in engine.FindAll<Camera3D>())
        {
            if (!cam.isActiveAndEnabled || cam.targetTexture == null) continue;
            if (!cam.targetTexture.IsCreated()) cam.targetTexture.Create();
            var gpu = textures.Get(cam.targetTexture);
            if (gpu == null) continue;
            RL.BeginTextureMode(gpu.Target);
            int w = gpu.Target.Texture.Width, h = gpu.Target.Texture.Height;
            if (cam.clearBackground) RL.ClearBackground(Painter.ToRl(cam.backgroundColor));
            // blend colour as usual but accumulate coverage in alpha, so a translucent object over an
            // opaque background leaves an opaque picture (the texture is later drawn over the canvas)
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            RL.BeginBlendMode(BlendMode.CustomSeparate);
            RenderViews(engine, cam, 0, 0, w, h, w, h);
            RL.EndBlendMode();
            RL.EndTextureMode();
            if (cam.readBack) ReadBack(cam.targetTexture, gpu, w, h);
        }
    }

    /// <summary>Hands the rendered pixels to the engine's render texture, top row first (the GPU keeps
    /// them bottom row first).</summary>
    static unsafe void ReadBack(RenderTexture rt, GpuTexture gpu, int w, int h)
    {
        var p = (byte*)Rlgl.ReadTexturePixels(gpu.Texture.Id, w, h, gpu.Texture.Format);
        if (p == null) return;
        try
        {
            var rgba = new byte[w * h * 4];
            int row = w * 4;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(p + (h - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
            rt.StoreFrame(rgba);
        }
        finally { RL.MemFree(p); }
    }

    /// <summary>Draws what a camera without a render texture sees into its rect on the canvas.</summary>
    public void RenderToCanvas(Camera3D cam, Rect rect, Painter painter)
    {
        if (cam.targetTexture != null) return;
        var s = painter.Fit.ToScreen(rect);
        int x = (int)MathF.Round(s.x), y = (int)MathF.Round(s.y);
        int w = (int)MathF.Round(s.width), h = (int)MathF.Round(s.height);
        if (w <= 0 || h <= 0) return;
        if (cam.clearBackground) painter.FillRect(rect, cam.backgroundColor);
        Rlgl.DrawRenderBatchActive();
        RenderViews(cam.node.engine, cam, x, y, w, h, RL.GetRenderWidth(), RL.GetRenderHeight());
        // the canvas may be clipped by a mask: the 3D pass changed the scissor, so restore it
        painter.ReapplyClip();
    }

    void RenderViews(Engine engine, Camera3D cam, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        if (cam.stereo)
        {
            int half = w / 2;
            RenderView(engine, cam, -1, x, y, half, h, targetWidth, targetHeight);
            RenderView(engine, cam, +1, x + half, y, w - half, h, targetWidth, targetHeight);
        }
        else RenderView(engine, cam, 0, x, y, w, h, targetWidth, targetHeight);
    }

    void RenderView(Engine engine, Camera3D cam, int eye, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // GL viewports count rows from the bottom
        Rlgl.Viewport(x, targetHeight - (y + h), w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, targetHeight - (y + h), w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ProjectionMatrix(w / (float)h)));
        // like the library's own 3D mode: the projection is pushed, the model-view replaced
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.ViewMatrix(eye)));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        foreach (var sphere in engine.FindAll<SphereInside>())
            if (sphere.isActiveAndEnabled) DrawSphere(sphere);
        foreach (var quad in engine.FindAll<Quad>())
            if (quad.isActiveAndEnabled) DrawQuad(quad);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    (uint id, Raylib_cs.Color tint)? Surface(Material m)
    {
        var tint = m.GetColor(Material.Tint);
        if (tint.a <= 0.001f) return null;
        uint id = Rlgl.GetTextureIdDefault();
        var tex = m.GetTexture(Material.Tex);
        if (tex != null)
        {
            var gpu = textures.Get(tex);
            if (gpu == null) return null;
            id = gpu.Texture.Id;
        }
        return (id, Painter.ToRl(tint));
    }

    void DrawSphere(SphereInside s)
    {
        if (Surface(s.material) is not var (id, c)) return;
        float rot = s.material.GetFloat(Material.Rotation);
        bool translucent = c.A < 255;
        if (translucent) Rlgl.DisableDepthMask();
        Rlgl.PushMatrix();
        var p = Camera3D.ToGl(s.position);
        Rlgl.Translatef(p.X, p.Y, p.Z);
        // +rotation turns the picture to the left as seen from inside (our yaw is clockwise from above;
        // in GL axes a positive angle about +Y is counter-clockwise from above)
        Rlgl.Rotatef(-rot, 0, 1, 0);
        Rlgl.SetTexture(id);
        int rings = Math.Max(4, s.rings), slices = Math.Max(8, s.slices);
        float r = s.radius;
        for (int i = 0; i < rings; i++)
        {
            Rlgl.CheckRenderBatchLimit(slices * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            float v0 = i / (float)rings, v1 = (i + 1) / (float)rings;
            for (int j = 0; j < slices; j++)
            {
                float u0 = j / (float)slices, u1 = (j + 1) / (float)slices;
                Vertex(u0, v0); Vertex(u0, v1); Vertex(u1, v1); Vertex(u1, v0);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        if (translucent) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }

        void Vertex(float u, float v)
        {
            // u = 0.5 straight ahead (+Z), growing to the right; v = 0 straight up
            float lon = (u - 0.5f) * 2f * MathF.PI, lat = (0.5f - v) * MathF.PI;
            var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            var g = Camera3D.ToGl(d * r);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
    }

    void DrawQuad(Quad q)
    {
        if (Surface(q.material) is not var (id, c)) return;
        var corners = q.Corners();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float[] us = { 0, 1, 1, 0 }, vs = { 0, 0, 1, 1 };
        for (int i = 0; i < 4; i++)
        {
            var g = Camera3D.ToGl(corners[i]);
            Rlgl.TexCoord2f(us[i], vs[i]);
            Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
