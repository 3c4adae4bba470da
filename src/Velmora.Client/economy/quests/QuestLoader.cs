using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Http;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>
/// Fetches the world's quest table when the game scene starts, without a token; when the world cannot be reached
/// the packaged copy is read instead.
/// </summary>
public sealed class QuestLoader : Behaviour
{
    const double TimeoutSeconds = 15;

    protected override void Awake() => LoadQuestsFromServer();

    public void LoadQuestsFromServer() => StartRoutine(LoadRoutine());

    /// <summary>The editor's "Reload Quests".</summary>
    public void ReloadQuests() => LoadQuestsFromServer();

    static IEnumerator LoadRoutine()
    {
        var request = WebRequest.Get(NetworkServerService.BaseUrl + "/quests");
        request.TimeoutSeconds = TimeoutSeconds;
        request.Send();
        yield return request;

        if (request.Result != WebResult.Success)
        {
            Log.Warning("[Quests] Could not reach server, falling back to local file.");
            QuestData.LoadQuests();
            yield break;
        }
        var loaded = QuestData.LoadQuestsFromString(request.Text);
        if (QuestData.LastReadFailed)
            yield break;
        if (loaded)
            Log.Info("[Quests] Loaded " + QuestData.quests.Count + " quests from server.");
        else
            Log.Error("[Quests] Failed to parse quests from server.");
    }
}
