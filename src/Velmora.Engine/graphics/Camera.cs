using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Graphics;

public enum CameraClearFlags
{
    /// <summary>Fills its viewport with the background colour first.</summary>
    SolidColor,

    /// <summary>Draws over what is there (only masks are reset).</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking along +z from its node: it shows <see cref="OrthographicSize"/> world units above
/// and below its centre. Cameras draw in order of <see cref="Depth"/>; one with a <see cref="TargetTexture"/> draws
/// into that texture instead of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> cameras = [];

    internal readonly QuadBatcher Batcher = new();
    internal Matrix4x4 batchedViewProj;
    internal Rect batchedView;
    internal int batchedMask;
    internal bool hasBatch;

    /// <summary>Marks the camera the game's main one; <see cref="Main"/> prefers it.</summary>
    public bool IsMain { get; set; }

    /// <summary>Always true: the game's cameras are orthographic.</summary>
    public bool Orthographic => true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.11f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras with lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set draws renderers on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target it draws into, in fractions of the target (0..1).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The camera that the map and the game use: the live one marked main, else the first that draws to the window.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsMain)
                    return c;
            foreach (var c in cameras)
                if (c.TargetTexture == null)
                    return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => cameras;

    Vector2Int TargetSize => TargetTexture is { } t ? new Vector2Int(t.Width, t.Height) : new Vector2Int(Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var v = ViewportRect;
            return new Rect(v.X * s.X, v.Y * s.Y, v.Width * s.X, v.Height * s.Y);
        }
    }

    public int PixelWidth => Math.Max(1, (int)PixelRect.Width);

    public int PixelHeight => Math.Max(1, (int)PixelRect.Height);

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>From world space to clip space.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            float h = OrthographicSize, w = h * Aspect;
            Matrix4x4.Invert(Transform.WorldMatrix, out var view);
            // Depth plays no part in what hides what (sorting does), so the z range only has to hold everything.
            return view * Matrix4x4.CreateOrthographicOffCenter(-w, w, -h, h, -1e6f, 1e6f);
        }
    }

    /// <summary>The world rectangle the camera sees (its bounding box if the camera is turned).</summary>
    public Rect WorldView
    {
        get
        {
            float h = OrthographicSize, w = h * Aspect;
            var m = Transform.WorldMatrix;
            var a = Renderer.Apply(m, -w, -h);
            var b = Renderer.Apply(m, -w, h);
            var c = Renderer.Apply(m, w, h);
            var d = Renderer.Apply(m, w, -h);
            return Rect.MinMax(
                MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    /// <summary>A screen point (pixels from the bottom left, z = distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - px.X) / px.Width, (screen.Y - px.Y) / px.Height, screen.Z));
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var px = PixelRect;
        return new Vector3(px.X + v.X * px.Width, px.Y + v.Y * px.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float h = OrthographicSize, w = h * Aspect;
        return Vector3.Transform(new Vector3((viewport.X * 2 - 1) * w, (viewport.Y * 2 - 1) * h, viewport.Z), Transform.WorldMatrix);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        float h = OrthographicSize, w = h * Aspect;
        var local = Transform.InverseTransformPoint(world);
        return new Vector3((local.X / w + 1) * 0.5f, (local.Y / h + 1) * 0.5f, local.Z);
    }

    /// <summary>Draws the camera now into its target, outside the frame's own drawing (a snapshot into a texture).</summary>
    public void Render() => RenderPipeline.RenderNow(this);

    protected internal override void OnEnable()
    {
        if (!cameras.Contains(this))
            cameras.Add(this);
        hasBatch = false;
    }

    protected internal override void OnDisable() => cameras.Remove(this);

    protected internal override void OnDestroy()
    {
        cameras.Remove(this);
        Batcher.Dispose();
    }

    internal static void ResetAll() => cameras.Clear();
}
