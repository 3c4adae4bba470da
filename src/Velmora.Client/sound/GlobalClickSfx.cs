using System.Collections;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Sound;

/// <summary>
/// Gives every widget of a kind in every loaded scene its click sound without any panel asking: every 0.75 s it
/// finds the ones it has not seen yet (hidden ones included) and hooks them up, each once.
/// </summary>
public abstract class GlobalClickSfx<TWidget> : Behaviour where TWidget : Selectable
{
    public const float RescanInterval = 0.75f;

    readonly HashSet<TWidget> _subscribed = [];
    readonly List<TWidget> _found = [];

    protected override void Start() => StartRoutine(Watch());

    IEnumerator Watch()
    {
        while (true)
        {
            Scan();
            _subscribed.RemoveWhere(w => w.Alive() is null);
            yield return Wait.Seconds(RescanInterval);
        }
    }

    void Scan()
    {
        // The engine keeps every control of the scenes at hand: a walk of all their objects would pass the whole
        // streamed map, its pooled tiles and their dressing.
        Selectable.CollectLive(_found);
        foreach (var widget in _found)
        {
            if (widget.Alive() is null || !_subscribed.Add(widget)) continue;
            if (widget.Node.Get<ExcludeFromGlobalButtonSfx>() is null) Attach(widget);
        }
        _found.Clear();
    }

    /// <summary>Hooks the click sound to a widget seen for the first time.</summary>
    protected abstract void Attach(TWidget widget);

    protected static void MakePersistent<T>(string name) where T : Behaviour, new()
    {
        if (Objects.FindFirst<T>(includeHidden: true) is not null) return;
        var node = new Node(name);
        Objects.KeepAcrossScenes(node);
        node.Add<T>();
    }
}

/// <summary>Every button clicks with "panel_buttons".</summary>
public sealed class GlobalButtonSfx : GlobalClickSfx<Button>
{
    static readonly Action Click = () => SfxManager.PlaySafe(SfxKeys.PanelButtons);

    [Startup(StartupPhase.AfterFirstScene)]
    static void Bootstrap() => MakePersistent<GlobalButtonSfx>("GlobalButtonSfx");

    protected override void Attach(Button button) => button.OnClick.AddListener(Click);
}

/// <summary>Every toggle clicks with "toggle_buttons", whether or not the click changes it.</summary>
public sealed class GlobalToggleSfx : GlobalClickSfx<Toggle>
{
    [Startup(StartupPhase.AfterFirstScene)]
    static void Bootstrap() => MakePersistent<GlobalToggleSfx>("GlobalToggleSfx");

    protected override void Attach(Toggle toggle)
    {
        if (toggle.Node.Get<ToggleClickSfxRelay>() is null) toggle.Node.Add<ToggleClickSfxRelay>();
    }
}

/// <summary>Marks a button or toggle that plays a sound of its own, or none: the global click sound leaves it alone.</summary>
public sealed class ExcludeFromGlobalButtonSfx : Component
{
}

/// <summary>Plays "toggle_buttons" on every pointer click of its object.</summary>
public sealed class ToggleClickSfxRelay : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => SfxManager.PlaySafe(SfxKeys.ToggleButtons);
}
