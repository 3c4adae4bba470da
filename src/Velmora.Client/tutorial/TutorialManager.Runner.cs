using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

/// <summary>The runner's checks: which lesson is due, when the shown one is done, and what follows it.</summary>
public sealed partial class TutorialManager
{
    /// <summary>Button completions close at most this many layers of panels before the next lesson.</summary>
    const int MostPanelCloses = 3;

    protected override void Update()
    {
        if (_quiet || !InGame)
        {
            if (_current is not null || BoxShown)
                Hide();
            _gameSeenAt = -1;
            return;
        }
        var player = SessionData.PlayerId ?? "";
        if (player != _stateFor)
            ForgetStateFor(player);
        if (!_stateLoaded && !_stateLoading)
            StartRoutine(LoadState());
        if (MapLoadingOverlay.IsActive || LoginReportPanel.Instance?.IsShowing == true)
        {
            _gameSeenAt = -1;
            if (_current is not null)
                Hide();
            return;
        }
        if (_gameSeenAt < 0)
            _gameSeenAt = Now;
        if (!_stateLoaded || Now < _nextCheck)
            return;
        _nextCheck = Now + CheckEvery;
        if (!Enabled)
        {
            if (_current is not null)
                Hide();
            return;
        }
        if (_current is { } lesson)
            CheckShown(lesson);
        else if (Now >= _gameSeenAt + (_seen.Count == 0 ? StartDelayNew : StartDelayBack) && Now >= _noLessonBefore)
            ShowNextReady();
    }

    protected override void LateUpdate()
    {
        if (!_stateLoaded || _current is null || !BoxShown || !InGame || _quiet)
            return;
        PositionArrow();
        UpdateCompassOverlay();
    }

    void CheckShown(TutorialLesson lesson)
    {
        var done = false;
        try
        {
            done = lesson.Done?.Invoke() ?? false;
        }
        catch (Exception e)
        {
            Log.Warning("[Tutorial] Done check failed: " + e.Message);
        }
        var valid = true;
        try
        {
            valid = lesson.StillValid?.Invoke() ?? true;
        }
        catch (Exception)
        {
            // A failing validity test keeps the lesson up.
        }
        if (done)
        {
            CompleteLesson(showNextAtOnce: false);
            return;
        }
        if (valid)
        {
            var covered = CameraController.MapInputBlocked && !lesson.ShowOverPanels;
            SetBoxShown(!covered);
            if (!covered)
            {
                KeepClear();
                ChooseSide();
            }
            return;
        }
        Hide();
        _nextCheck = Now + GapBetween;
    }

    /// <summary>Shows the first ready lesson; false when one is up already, the tutorial is off or none is ready.</summary>
    public bool ShowNextReady()
    {
        if (_current is not null || !Enabled)
            return false;
        if (FindNextReady(pretendClosed: false) is not { } next)
            return false;
        Show(next);
        return true;
    }

    List<TutorialLesson> Lessons => _lessons ??= TutorialLessons.Build();

    /// <summary>The first lesson that is unseen, unlocked, allowed over the panels now open and ready.</summary>
    public TutorialLesson? FindNextReady(bool pretendClosed)
    {
        var lessons = Lessons;
        _pretendClosed = pretendClosed;
        try
        {
            var panelOpen = PanelOpen;
            var advancedOn = _seen.Contains(AdvancedId);
            foreach (var lesson in lessons)
            {
                if (_seen.Contains(lesson.Id) || (lesson.Advanced && !advancedOn) || (panelOpen && !lesson.ShowOverPanels))
                    continue;
                try
                {
                    if (lesson.Ready?.Invoke() ?? true)
                        return lesson;
                }
                catch (Exception e)
                {
                    Log.Warning("[Tutorial] Ready check failed (" + lesson.Id + "): " + e.Message);
                }
            }
            return null;
        }
        finally
        {
            _pretendClosed = false;
        }
    }

    /// <summary>Puts a lesson on screen, the box at the bottom.</summary>
    public void Show(TutorialLesson lesson)
    {
        EnsureUi();
        _current = lesson;
        _boxTop = false;
        _sideVotes = 0;
        _tilesAtShow = TerritoryManager.Instance?.PlayerTileCount ?? 0;
        try
        {
            lesson.OnShow?.Invoke();
        }
        catch (Exception)
        {
            // A lesson's action never stops the runner.
        }
        string text;
        try
        {
            text = lesson.Text();
        }
        catch (Exception e)
        {
            Log.Warning("[Tutorial] Text failed (" + lesson.Id + "): " + e.Message);
            text = lesson.Id;
        }
        FillBox(text, lesson.MainCaption, lesson.SecondLabel);
        Log.Info("[Tutorial] Showing lesson " + lesson.Id);
    }

    /// <summary>The shown lesson is seen; the next follows at once or after the gap.</summary>
    public void CompleteLesson(bool showNextAtOnce)
    {
        if (_current is not { } lesson)
            return;
        _seen.Add(lesson.Id);
        try
        {
            lesson.OnComplete?.Invoke();
        }
        catch (Exception)
        {
            // A lesson's action never stops the runner.
        }
        SaveState();
        _current = null;
        HideBox();
        _nextCheck = Now + (showNextAtOnce ? 0 : GapBetween);
        if (EveryLessonSeen())
        {
            FinishTutorial(announce: true);
            return;
        }
        if (showNextAtOnce)
        {
            ClosePanelsIfNextNeedsThemClosed();
            ShowNextReady();
        }
    }

    /// <summary>Every lesson is seen once the advanced ones are on, leaving out the farewell and, where there is no hotkey list, the hotkeys.</summary>
    public bool EveryLessonSeen()
    {
        if (!_seen.Contains(AdvancedId))
            return false;
        foreach (var lesson in Lessons)
        {
            if (lesson.Id == "farewell" || (lesson.Id == "hotkeys" && !HotkeyListPanel.Available))
                continue;
            if (!_seen.Contains(lesson.Id))
                return false;
        }
        return true;
    }

    /// <summary>
    /// After a button press, closes the side panels when the lesson that comes next needs the bare map, and leaves
    /// them when a lesson is ready with them as they are and none is earlier on the bare map.
    /// </summary>
    public void ClosePanelsIfNextNeedsThemClosed()
    {
        if (!Enabled || !CameraController.MapInputBlocked)
            return;
        var closedNext = FindNextReady(pretendClosed: true);
        var openNext = FindNextReady(pretendClosed: false);
        var lessons = Lessons;
        if (openNext is not null && (closedNext is null || lessons.IndexOf(closedNext) >= lessons.IndexOf(openNext)))
            return;
        if (Objects.FindFirst<SidePanelManager>() is not { } side)
            return;
        for (var i = 0; i < MostPanelCloses && CameraController.MapInputBlocked; i++)
        {
            try
            {
                if (side.CloseAllPanels())
                    break;
            }
            catch (Exception e)
            {
                Log.Warning("[Tutorial] Closing the panel failed: " + e.Message);
                break;
            }
        }
        if (CameraController.MapInputBlocked)
        {
            try
            {
                side.ForceCloseEverything();
            }
            catch (Exception e)
            {
                Log.Warning("[Tutorial] Force-closing the panel failed: " + e.Message);
            }
        }
        Log.Info("[Tutorial] Closed the open panel - next lesson is " + (closedNext?.Id ?? "not ready yet")
                 + " (panel still blocking: " + (CameraController.MapInputBlocked ? "True" : "False") + ")");
    }
}
