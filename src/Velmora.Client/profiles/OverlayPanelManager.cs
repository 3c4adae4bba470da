using Velmora.Client.Economy;
using Velmora.Client.Fortifications;

namespace Velmora.Client.Profiles;

/// <summary>The one closer of the overlay info panels: opening one of them closes the others first.</summary>
public static class OverlayPanelManager
{
    public static void HideAll()
    {
        NationInfoPanel.Instance?.Hide();
        OrbInfoPanel.Instance?.Hide();
        ResourceInfoPanel.Instance?.Close();
        UserProfilePanel.Instance?.Hide();
        StructureInfoPanel.Hide();
    }
}
