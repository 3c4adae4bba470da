using System.Collections;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Nation;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Net;

// Reloads that a push or a reconnect asks for. Each runs one step a frame on the link's object, asks the server
// through the installed service and hands the answer to its owner. Several may run at once.
public sealed partial class GameWebSocket
{
    static bool HasWorldSession => SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId);

    static Wait Done(Task task) => Wait.Until(() => task.IsCompleted);

    /// <summary>Starts a server call; one that throws before it returns a task counts as a failed request.</summary>
    static Task<T> Ask<T>(Func<IServerService, Task<T>> call)
    {
        try
        {
            return call(ServerServiceLocator.Service);
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>The task's result, or none with a tagged warning when it failed.</summary>
    static T? Outcome<T>(Task<T> task, string what)
    {
        if (task.IsCompletedSuccessfully)
            return task.Result;
        var error = task.Exception?.GetBaseException().Message ?? "cancelled";
        Log.Warning("[WS] Reloading " + what + " failed: " + error);
        return default;
    }

    IEnumerator RefreshTechStateCoroutine()
    {
        if (!HasWorldSession)
            yield break;
        var load = Ask(s => s.LoadStatsAsync(SessionData.WorldId));
        yield return Done(load);
        if (Outcome(load, "the stats") is { Success: true } stats)
            TerritoryManager.Instance?.ApplyServerStats(stats);
    }

    IEnumerator ApplyNationChangeCoroutine(WsNationChangedEvent e)
    {
        SessionData.NationId = e.nationId;
        SessionData.NationName = e.nationName;
        SessionData.NationColor = Opaque(e.colorR, e.colorG, e.colorB);
        if (Objects.FindFirst<NationPanelManager>(includeHidden: true)?.nationNameText is { } shown)
            shown.Text = Engine.Text.RichText.Escape(e.nationName);
        yield return null;
        TerritoryManager.Instance?.RefreshAfterNationChange(() => TerritoryManager.Instance?.MarkFogDirty());
    }

    IEnumerator RefreshQuestsAndHistoryCoroutine()
    {
        if (!HasWorldSession)
            yield break;
        var quests = Ask(s => s.LoadQuestsAsync(SessionData.WorldId));
        var history = Ask(s => s.LoadResourceHistoryAsync(SessionData.WorldId));
        yield return Wait.Until(() => quests.IsCompleted && history.IsCompleted);

        if (Outcome(history, "the resource history") is { Success: true, Tiles: { } tiles })
        {
            ResourceTouchTracker.Instance?.SyncFromServer(tiles);
            ResourceTouchOverlay.Instance?.RescanHistory();
        }
        if (Outcome(quests, "the quests") is { Success: true } questState && GameData.instance.Alive() is { } data)
            data.ApplyServerQuestData(questState.QuestDataJson ?? "");

        StartRoutine(RefreshOrbsCoroutine());
    }

    IEnumerator RefreshOrbsCoroutine()
    {
        if (!HasWorldSession)
            yield break;
        // Held orbs are remembered across the reload: the reloaded records may not mark them held yet.
        var held = OrbManager.Instance is { } before ? new HashSet<string>(before.GetHeldOrbKeys(), StringComparer.Ordinal) : null;
        var load = Ask(s => s.LoadOrbsAsync(SessionData.WorldId));
        yield return Done(load);

        if (Outcome(load, "the orbs") is not { Success: true } state || string.IsNullOrEmpty(state.OrbDataJson))
            yield break;
        var orbs = OrbManager.Instance;
        orbs?.ApplyServerOrbData(state.OrbDataJson);
        orbs?.SyncHeldOrbsFromRecords();
        if (held is { Count: > 0 })
            orbs?.RestoreHeldOrbs(held);
    }

    IEnumerator RefreshMessagesCoroutine()
    {
        if (!HasWorldSession)
            yield break;
        var load = Ask(s => s.LoadMessagesAsync(SessionData.WorldId));
        yield return Done(load);
        var messages = Outcome(load, "the messages");
        if (!string.IsNullOrEmpty(messages) && messages != "{}")
            (MessagesPanel.Instance ?? Objects.FindFirst<MessagesPanel>(includeHidden: true))?.ApplyServerMessages(messages);
    }

    /// <summary>
    /// Runs after every reconnect. It asks nothing: the login scene's version gate checks the version each time the
    /// player comes back through it, and a server that needs a newer client says so with "update_required".
    /// </summary>
    IEnumerator CheckVersionAfterReconnectCoroutine()
    {
        yield break;
    }
}
