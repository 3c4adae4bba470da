using Velmora.Client.Map;

namespace Velmora.Client.Ui;

/// <summary>The one test whether a panel holds the input: the map camera's panel block is raised.</summary>
public static class HudInputGuard
{
    public static bool Blocked => CameraController.PanelBlockDepth > 0;
}
