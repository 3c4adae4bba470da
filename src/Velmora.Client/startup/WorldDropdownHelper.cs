/*
 * Loads the world list from the server service, pings the open worlds in parallel and writes the
 * result into a drop-down. LoadForPanelAsync wraps LoadAsync for login panels, locking the
 * drop-down and turning exceptions into a message. The returned list and the options share one
 * order, so the drop-down's value is an index into the list. The panel or drop-down may be
 * destroyed during an await, so both are checked again afterwards.
 */
using Velmora.Client.Net;
using Velmora.Engine.Http;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>Fills a world drop-down: the open worlds, each checked at once for an answer, with a world that answers chosen.</summary>
public static class WorldDropdownHelper
{
    public const string OfflineSuffix = " (offline)";
    public const float PingTimeoutSeconds = 4;

    /// <summary>
    /// Fills a login panel's world drop-down. Gives null when the panel has no drop-down (its list stays as it was),
    /// an empty list on a fault (after telling the player), otherwise the worlds in drop-down order.
    /// </summary>
    public static async Task<List<WorldInfo>?> LoadForPanelAsync(Behaviour panel, Dropdown? serverDropdown, Action<string> showError)
    {
        if (serverDropdown.Alive() is not { } dropdown)
            return null;
        // Locked until LoadAsync has real worlds to offer. When loading fails or no world is open,
        // it stays locked on the placeholder.
        dropdown.Interactable = false;
        try
        {
            var list = await LoadAsync(dropdown, showError, SessionData.WorldId);
            // LoadAsync gives null when the drop-down was destroyed while waiting. That becomes an
            // empty list here, keeping null for a panel that had no drop-down to begin with.
            return panel.Alive() != null && list != null ? list : [];
        }
        catch (Exception e)
        {
            Log.Warning($"[Login] The world list could not be loaded: {e.Message}");
            if (panel.Alive() != null)
                showError(AuthManager.CouldNotReach);
            return [];
        }
    }

    /// <summary>Shows a notice on a panel's error line, as plain text.</summary>
    public static void ShowError(TextLabel? errorText, string message)
    {
        if (errorText.Alive() is not { } text)
            return;
        text.Text = RichText.Escape(message);
        text.Node.SetActive(true);
    }

    /// <summary>
    /// Gives null if the drop-down is destroyed during a wait and an empty list if the request
    /// fails or no world is open. Exceptions pass through to the caller.
    /// </summary>
    public static async Task<List<WorldInfo>?> LoadAsync(Dropdown dropdown, Action<string> showError, string? preferredWorldId)
    {
        ShowPlaceholder(dropdown, "Loading...");
        var result = await ServerServiceLocator.Service.GetWorldsAsync();
        if (dropdown.Alive() == null)
            return null;
        if (!result.Success)
        {
            ShowPlaceholder(dropdown, "None");
            showError(string.IsNullOrEmpty(result.ErrorMessage) ? "Unable to connect to server." : result.ErrorMessage);
            return [];
        }
        var open = (result.Worlds ?? []).Where(w => w is { IsOpen: true }).ToList();
        if (open.Count == 0)
        {
            ShowPlaceholder(dropdown, "None");
            showError("No servers are currently open.");
            return open;
        }
        // The pings run together, so the wait is that of the slowest rather than the sum. A world
        // without an address counts as answering and is not pinged. WhenAll keeps the input order,
        // so answers[i] belongs to open[i].
        var answers = await Task.WhenAll(open.Select(w => string.IsNullOrEmpty(w.ServerUrl) ? Task.FromResult(true) : PingAsync(w.ServerUrl)));
        if (dropdown.Alive() == null)
            return null;
        for (int i = 0; i < open.Count; i++)
            open[i].Offline = !answers[i];
        dropdown.ClearOptions();
        dropdown.AddOptions(open.Select(w => (w.Name ?? "") + (w.Offline ? OfflineSuffix : "")));
        dropdown.Interactable = true;
        // The preferred world wins if it answered, otherwise the first that did. With worlds A
        // (offline), B and C and a preference for A, the pick is B at index 1.
        int pick = open.FindIndex(w => !w.Offline && w.WorldId == preferredWorldId);
        if (pick < 0)
            pick = open.FindIndex(w => !w.Offline);
        // If no world answered, pick is -1 and the first entry is shown, with the error below. The
        // list is still returned and the drop-down stays usable.
        dropdown.SetValueWithoutNotify(Math.Max(0, pick));
        dropdown.RefreshShownValue();
        if (pick < 0)
            showError("Unable to connect to any server.");
        return open;
    }

    public static async Task<bool> PingAsync(string serverUrl)
    {
        // Trimming the slash keeps an address that ends in one from producing a double slash
        // before the path.
        var request = new WebRequest("GET", serverUrl.TrimEnd('/') + "/api/version") { TimeoutSeconds = PingTimeoutSeconds };
        await request.SendAsync();
        return request.Result == WebResult.Success;
    }

    /// <summary>
    /// The placeholder is an ordinary option at index 0 with no world behind it.
    /// </summary>
    public static void ShowPlaceholder(Dropdown dropdown, string text)
    {
        dropdown.ClearOptions();
        dropdown.AddOptions([text]);
        dropdown.SetValueWithoutNotify(0);
        dropdown.RefreshShownValue();
    }
}
