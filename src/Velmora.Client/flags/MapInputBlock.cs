using Velmora.Client.Map;

namespace Velmora.Client.Flags;

/// <summary>One holder's level of the map camera's input block: taken at most once, given back at most once.</summary>
public sealed class MapInputBlock
{
    bool _held;

    public bool Held => _held;

    public void Set(bool on)
    {
        if (on == _held)
            return;
        _held = on;
        if (on) CameraController.PushPanelBlock();
        else CameraController.PopPanelBlock();
    }
}
