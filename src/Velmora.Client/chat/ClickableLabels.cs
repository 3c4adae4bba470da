using Velmora.Client.Profiles;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>A player's name elsewhere in the interface (the nation info panel's members) that opens the name menu.</summary>
public sealed class ClickableNameLabel : Behaviour, IPointerClickHandler
{
    public string Username = "", NationName = "";
    public bool SuppressNationInfo, IsBot;

    public void OnPointerClick(PointerEventData e)
    {
        if (Username.Length > 0 && ChatEntryContextMenu.Instance is { } menu)
            menu.OpenFor(Username, NationName, e.Position, SuppressNationInfo, allowReport: false, IsBot);
    }
}

/// <summary>A nation's name that opens its info panel.</summary>
public sealed class ClickableNationLabel : Behaviour, IPointerClickHandler
{
    public string WorldId = "", NationName = "";

    public void OnPointerClick(PointerEventData e)
    {
        if (NationName.Length > 0)
            NationInfoPanel.ShowByName(WorldId, NationName);
    }
}
