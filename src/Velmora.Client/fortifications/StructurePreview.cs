using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

/// <summary>
/// A structure staged off the map with its own camera, filming it into a texture for the info box. It owns the
/// structure; destroying the preview takes the camera, the texture and the structure with it.
/// </summary>
public sealed class StructurePreview : Behaviour
{
    /// <summary>The tile, on both axes, at which a structure is staged for filming.</summary>
    public const int StageTile = -3000;

    const int MinFilm = 64, MaxFilm = 1024;

    Camera _camera = null!;
    RenderTexture? _film;
    Rect _frame;

    public static StructurePreview Create(Node subject, Rect frame)
    {
        var node = new Node("StructurePreview");
        subject.SetParent(node, keepWorldPlacement: true);
        var preview = node.Add<StructurePreview>();
        preview._frame = frame;
        var cameraNode = new Node("PreviewCamera", node);
        cameraNode.Transform.Position = new Vector3(frame.Center.X, frame.Center.Y, -50);
        preview._camera = cameraNode.Add<Camera>();
        preview._camera.Enabled = false;
        preview._camera.BackgroundColor = StructureInfoPanel.PictureSandColor;
        preview._camera.ClearFlags = CameraClearFlags.SolidColor;
        return preview;
    }

    /// <summary>Starts filming into a texture of the size (64 to 1024 a side), the frame with room around it.</summary>
    public RenderTexture Film(int width, int height, float room)
    {
        width = Math.Clamp(width, MinFilm, MaxFilm);
        height = Math.Clamp(height, MinFilm, MaxFilm);
        _film = new RenderTexture(width, height) { Name = "StructurePreview" };
        _camera.TargetTexture = _film;
        var halfH = _frame.Height / 2;
        var halfW = _frame.Width / 2;
        _camera.OrthographicSize = MathF.Max(0.05f, MathF.Max(1, room) * MathF.Max(halfH, halfW * height / width));
        _camera.Enabled = true;
        return _film;
    }

    protected override void OnDestroy()
    {
        if (_camera.Alive() is { } camera)
        {
            camera.Enabled = false;
            camera.TargetTexture = null;
        }
        _film?.Destroy();
        _film = null;
    }
}
