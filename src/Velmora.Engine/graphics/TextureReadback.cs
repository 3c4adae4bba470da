using System.Numerics;
using Silk.NET.OpenGL;

namespace Velmora.Engine.Graphics;

/// <summary>Reads what the GPU holds of a texture, for textures whose CPU copy was dropped or never existed.</summary>
public static class TextureReadback
{
    static QuadBatcher? batch;
    static Material? copy;

    /// <summary>
    /// A new readable texture with the pixels of <paramref name="source"/> (or of one rectangle of it, in pixels),
    /// drawn through an off-screen target. Needs the drawing context.
    /// </summary>
    public static Texture2D ToReadable(Texture source, Rect? area = null)
    {
        var r = area ?? new Rect(0, 0, source.Width, source.Height);
        int w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        var target = new RenderTexture(w, h) { Name = source.Name + " readback" };
        try
        {
            var gl = GraphicsDevice.Gl;
            target.BindForDrawing(gl);
            gl.Viewport(0, 0, (uint)w, (uint)h);
            gl.ClearColor(0, 0, 0, 0);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            copy ??= new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { Name = "Readback", Blend = BlendMode.Opaque };
            batch ??= new QuadBatcher();
            batch.Clear();
            float u0 = r.XMin / source.Width, v0 = r.YMin / source.Height, u1 = r.XMax / source.Width, v1 = r.YMax / source.Height;
            var white = Color32.White;
            batch.AddQuad(new DrawState(copy, source),
                new Vertex(new Vector3(0, 0, 0), new Vector2(u0, v0), white),
                new Vertex(new Vector3(0, h, 0), new Vector2(u0, v1), white),
                new Vertex(new Vector3(w, h, 0), new Vector2(u1, v1), white),
                new Vertex(new Vector3(w, 0, 0), new Vector2(u1, v0), white));
            batch.ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
            batch.Draw(0);
            var result = target.ToTexture2D();
            result.Name = source.Name + " copy";
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)Screen.Width, (uint)Screen.Height);
            return result;
        }
        finally
        {
            target.Destroy();
        }
    }
}
