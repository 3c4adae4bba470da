using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Startup;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

public sealed partial class OptionsPanel
{
    public Button? logOutButton;
    public Button? exitGameButton;

    /// <summary>
    /// Runs the save-then-leave waits. It lives on the game canvas, not on the dialog, so closing Options during the
    /// save cannot stop a wait half-way and leave its button dead.
    /// </summary>
    public Behaviour? actionRunner;

    void BindAccountButtons()
    {
        logOutButton?.OnClick.AddListener(OnLogOutClicked);
        exitGameButton?.OnClick.AddListener(OnExitClicked);
    }

    public void OnLogOutClicked() => (actionRunner.Alive() ?? this).StartRoutine(SaveAndLogOut());

    public void OnExitClicked() => (actionRunner.Alive() ?? this).StartRoutine(SaveAndQuit());

    IEnumerator SaveAndLogOut()
    {
        if (logOutButton is not null) logOutButton.Interactable = false;
        SfxManager.PlaySafe(SfxKeys.LogOut);
        yield return SaveTerritory();
        Prefs.Save();
        GameWebSocket.Instance?.Disconnect();
        RememberedLogin.Forget();
        SessionData.Clear();
        Scenes.LoadAsync(AuthManager.LoginSceneName);
    }

    IEnumerator SaveAndQuit()
    {
        if (exitGameButton is not null) exitGameButton.Interactable = false;
        yield return SaveTerritory();
        Prefs.Save();
        EngineLoop.Quit();
    }

    /// <summary>Waits for the territory save to end; a failed save is no reason to stay.</summary>
    static IEnumerator SaveTerritory()
    {
        if (TerritoryManager.Instance is not { } territory) yield break;
        Task save;
        try
        {
            save = territory.SaveAllAsync();
        }
        catch (Exception e)
        {
            Log.Warning("[Options] Saving before leaving failed: " + e.Message);
            yield break;
        }
        while (!save.IsCompleted) yield return null;
    }
}

/// <summary>An always-active helper on the game canvas that runs the Options dialog's leave routines.</summary>
public sealed class OptionsActionRunner : Behaviour
{
}
