/*
 * Each time it is enabled, refills the dropdown from the localization's languages and selects the
 * one stored in SessionData; a later choice is stored there and sent over the game socket if one
 * exists.
 */
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>The choice of the language the server translates chat into, kept on the device and told to the server.</summary>
public sealed class ChatLanguageDropdown : Behaviour
{
    Dropdown? _dropdown;

    protected override void OnEnable()
    {
        _dropdown ??= Node.Get<Dropdown>();
        if (_dropdown == null)
            return;
        Localization.EnsureLoaded();
        var languages = Localization.Languages.Count > 0 ? Localization.Languages : ["English"];
        // Enabling can happen again and again; without this removal the handler would pile up and
        // one choice would be sent several times.
        _dropdown.OnValueChanged.RemoveListener(OnValueChanged);
        _dropdown.ClearOptions();
        _dropdown.AddOptions(languages);
        var index = languages.ToList().IndexOf(SessionData.ChatLanguage);
        // A stored language missing from the list gives -1 and shows as entry 0, while SessionData
        // keeps its value.
        _dropdown.SetValueWithoutNotify(Math.Max(0, index));
        _dropdown.RefreshShownValue();
        _dropdown.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(int index)
    {
        if (_dropdown == null || index < 0 || index >= _dropdown.Options.Count)
            return;
        SessionData.ChatLanguage = _dropdown.Options[index].Text;
        GameWebSocket.Instance?.SendLanguage(SessionData.ChatLanguage);
    }
}
