using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tutorial;

/// <summary>
/// The seen set's two homes: the device's settings store under "tutorial_seen_" + player id, and the server's
/// tutorial state. Both hold the ids joined by ",". Until the server's copy has been read once, a save writes the
/// device, asks the server again and posts only the union, so a failed or slow load never overwrites the progress
/// the server holds with the device's shorter list.
/// </summary>
public sealed partial class TutorialManager
{
    /// <summary>How long the first load waits for the server before going on with the device's copy.</summary>
    const float LoadWait = 8f;

    /// <summary>The server's copy has been read (or written whole by a restart) for the current player.</summary>
    bool _serverKnown;

    /// <summary>A second read of the server's copy is under way, to merge before the first post.</summary>
    bool _retrying;

    /// <summary>Counts forgettings and restarts: an answer that comes back after one belongs to a set that no longer is.</summary>
    int _generation;

    public static string LocalKey => "tutorial_seen_" + SessionData.PlayerId;

    /// <summary>Another player signed in: their set is loaded afresh.</summary>
    void ForgetStateFor(string player)
    {
        _stateFor = player;
        _stateLoading = false;
        _stateLoaded = false;
        _serverKnown = false;
        _retrying = false;
        _generation++;
        _seen.Clear();
        Hide();
    }

    IEnumerator LoadState()
    {
        _stateLoading = true;
        var player = _stateFor;
        var generation = _generation;
        var device = Prefs.GetString(LocalKey, "");
        var request = AskServer();
        float waited = 0;
        while (!request.IsCompleted && waited < LoadWait)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        if (player != _stateFor || generation != _generation)
        {
            // Another account, or a restart that already emptied the set: nothing of this answer applies.
            if (player == _stateFor)
            {
                _stateLoading = false;
                _stateLoaded = true;
            }
            yield break;
        }
        var server = request.IsCompletedSuccessfully ? request.Result : null;
        _seen.Clear();
        AddParts(server ?? "");
        AddParts(device);
        _serverKnown = server is not null;
        _stateLoading = false;
        _stateLoaded = true;
        if (server is not null && server.Split(',').Length < _seen.Count)
            SaveState();
    }

    void AddParts(string text)
    {
        foreach (var part in text.Split(','))
            if (part.Length > 0)
                _seen.Add(part);
    }

    static Task<string?> AskServer()
    {
        try
        {
            return ServerServiceLocator.Service.LoadTutorialStateAsync();
        }
        catch (Exception)
        {
            return Task.FromResult<string?>(null);
        }
    }

    string Joined() => string.Join(",", _seen);

    /// <summary>Writes the seen set to the device and, once the server's copy is known, to the server.</summary>
    public void SaveState()
    {
        if (string.IsNullOrEmpty(SessionData.PlayerId))
            return;
        var text = Joined();
        Prefs.SetString(LocalKey, text);
        if (_serverKnown)
            Post(text);
        else
            _ = MergeWithServerThenPost();
    }

    /// <summary>"/tutorial": the empty set goes to both homes at once, whatever the server held.</summary>
    void ClearEverywhere()
    {
        _generation++;
        _retrying = false;
        if (string.IsNullOrEmpty(SessionData.PlayerId))
            return;
        _serverKnown = true;
        Prefs.SetString(LocalKey, "");
        Post("");
    }

    /// <summary>
    /// Reads the server's copy once more; when it answers, its ids join the set and the union is stored in both
    /// homes. While it stays unreachable only the device is written, and the next save asks again.
    /// </summary>
    async Task MergeWithServerThenPost()
    {
        if (_retrying)
            return;
        _retrying = true;
        var player = SessionData.PlayerId;
        var generation = _generation;
        string? server = null;
        try
        {
            server = await AskServer();
        }
        catch (Exception)
        {
            // Unreachable this time.
        }
        if (generation != _generation || player != SessionData.PlayerId)
            return;
        _retrying = false;
        if (server is null)
            return;
        AddParts(server);
        _serverKnown = true;
        var merged = Joined();
        Prefs.SetString(LocalKey, merged);
        Post(merged);
    }

    static void Post(string text)
    {
        try
        {
            ServerServiceLocator.Service.SaveTutorialStateAsync(text)
                .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        }
        catch (Exception)
        {
            // The device copy is written; the server's answer is never waited for.
        }
    }
}
