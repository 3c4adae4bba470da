using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

/// <summary>
/// The tutorial runner: while the player is in the world it checks every 0.4 s which lesson is due, shows it in its
/// box, completes it when its task is done or its button pressed, and remembers per account which lessons were seen,
/// on this device and on the server. One persistent instance lives for the whole process.
/// </summary>
public sealed partial class TutorialManager : Single<TutorialManager>
{
    public const string EnabledKey = OptionsPanel.TutorialKey;
    public const string HiddenId = "tutorial_hidden";
    public const string AdvancedId = "advanced_on";
    public const string ClosedId = "tutorial_closed";
    public const int SortingOrder = 30000;
    public const float CheckEvery = 0.4f;
    public const float GapBetween = 1f;
    public const float StartDelayNew = 0.3f;
    public const float StartDelayBack = 2f;

    public const string FinishedLine = "[System] Tutorial finished. You can bring it back any time: untick Hide Tutorial in Options.";

    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    string? _stateFor;
    bool _stateLoading;
    bool _stateLoaded;
    List<TutorialLesson>? _lessons;
    TutorialLesson? _current;
    float _nextCheck;
    float _gameSeenAt = -1;
    float _noLessonBefore;
    int _tilesAtShow;
    bool _boxTop;
    int _sideVotes;

    /// <summary>Creates the runner once the first scene is up, unless one lives already.</summary>
    [Startup(StartupPhase.AfterFirstScene)]
    public static void Boot()
    {
        if (Instance is not null)
            return;
        var node = new Node("TutorialManager");
        Objects.KeepAcrossScenes(node);
        node.Add<TutorialManager>();
    }

    static float Now => (float)Time.UnscaledElapsed;

    /// <summary>The option is on and, once a runner exists, the player has not hidden the tutorial.</summary>
    public static new bool Enabled => OptionsPanel.LoadBool(EnabledKey, true) && Instance?.HasSeen(HiddenId) != true;

    /// <summary>The player is in the world: a nation, the territory and a camera.</summary>
    public static bool InGame => SessionData.HasNation && TerritoryManager.Instance is not null && Camera.Main is not null;

    /// <summary>A panel or dialog holds the map's input (read as false while the next lesson is looked for as if none did).</summary>
    public static bool PanelOpen => !_pretendClosed && CameraController.MapInputBlocked;

    /// <summary>The nation's tile count when the current lesson was shown.</summary>
    public int TilesAtShow => _tilesAtShow;

    /// <summary>The lesson on screen, or none.</summary>
    public TutorialLesson? Current => _current;

    public bool HasSeen(string id) => _seen.Contains(id);

    /// <summary>Adds a lesson id or marker to the seen set, saving when it was new.</summary>
    public void MarkSeen(string id)
    {
        if (_seen.Add(id))
            SaveState();
    }

    /// <summary>The Options box "Hide Tutorial", after it stored the option.</summary>
    public void SetEnabled(bool on)
    {
        if (on)
        {
            if (_seen.Remove(HiddenId))
                SaveState();
            if (_seen.Remove(ClosedId))
            {
                _seen.Add(AdvancedId);
                SaveState();
            }
        }
        else
        {
            Hide();
            if (_seen.Add(HiddenId))
                SaveState();
        }
        _noLessonBefore = Now + GapBetween;
    }

    /// <summary>"/tutorial": every lesson again from the first, on this device and on the server at once.</summary>
    public void Restart()
    {
        OptionsPanel.SetBoolPref(EnabledKey, true);
        RefreshOptionsToggle();
        _seen.Clear();
        ClearEverywhere();
        Hide();
        _noLessonBefore = Now + GapBetween;
    }

    /// <summary>The box's "Hide tutorial" link.</summary>
    public void HideForGood()
    {
        OptionsPanel.SetBoolPref(EnabledKey, false);
        if (_seen.Add(HiddenId))
            SaveState();
        Hide();
        RefreshOptionsToggle();
    }

    /// <summary>Turns the tutorial off, keeping what was seen; with <paramref name="announce"/> the chat says so.</summary>
    public void FinishTutorial(bool announce)
    {
        OptionsPanel.SetBoolPref(EnabledKey, false);
        Hide();
        RefreshOptionsToggle();
        if (announce && MultiChannelChatManager.Instance is { } chat)
            chat.AddMessage(FinishedLine, chat.CurrentChannel);
        Log.Info("[Tutorial] Finished - Hide Tutorial ticked");
    }

    /// <summary>Puts the current lesson away, unseen.</summary>
    public void Hide()
    {
        _current = null;
        HideBox();
    }

    /// <summary>The main button.</summary>
    public void Complete() => CompleteLesson(showNextAtOnce: true);

    /// <summary>The second button: the lesson is seen, its second action runs, and the next ready lesson follows.</summary>
    public void CompleteSecond()
    {
        if (_current is not { } lesson)
            return;
        _seen.Add(lesson.Id);
        try
        {
            lesson.OnSecond?.Invoke();
        }
        catch (Exception)
        {
            // A lesson's action never stops the runner.
        }
        SaveState();
        _current = null;
        HideBox();
        _nextCheck = Now;
        ShowNextReady();
    }

    static void RefreshOptionsToggle() => Objects.FindFirst<OptionsPanel>(includeHidden: true)?.RefreshTutorialToggle();
}
