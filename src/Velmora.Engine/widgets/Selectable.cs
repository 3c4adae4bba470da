using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tints a selectable gives its target graphic in each state, multiplied into its colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The sprites a selectable swaps into its target image; none keeps the image's own sprite.</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled);

/// <summary>
/// The shared part of every control a player can press: interactable or not, the state it shows (normal,
/// hovered, pressed, selected, disabled), and the tint or sprite that shows it on its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    static readonly List<Selectable> shown = [];

    bool _interactable = true;
    bool _hovered, _pressed, _selected;
    Sprite? _normalSprite, _swapped;
    bool _haveNormalSprite;
    SelectionState _shown = (SelectionState)(-1);

    public static IReadOnlyList<Selectable> All => shown;

    internal static void Forget() => shown.Clear();

    // Every control made (or cloned) and not yet destroyed, shown or not, so that looking for all controls of a
    // kind need not walk every object of every scene. Destroyed ones are dropped as the list is read.
    static readonly List<Selectable> made = [];
    static int madeAtLastSweep;

    protected Selectable() => Remember(this);

    static void Remember(Selectable control)
    {
        made.Add(control);
        // Dropped now and then even when nobody reads the list, so destroyed controls are not kept for ever.
        if (made.Count >= 2 * madeAtLastSweep + 1024)
            Sweep();
    }

    static void Sweep()
    {
        made.RemoveAll(c => c.destroyed);
        madeAtLastSweep = made.Count;
    }

    /// <summary>
    /// Every control of the kind in a scene, on shown and hidden nodes alike, in no particular order: what a search
    /// of all loaded scenes with hidden nodes included finds, without walking them.
    /// </summary>
    public static void CollectLive<T>(List<T> into) where T : Selectable
    {
        into.Clear();
        Sweep();
        foreach (var control in made)
            if (control is T t && t.node is { destroyed: false } node && Scenes.IsSearched(node.Root.scene))
                into.Add(t);
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState Sprites { get; set; }
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Selected == Node) EventSystem.SetSelected(null);
            Refresh();
        }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    protected bool IsPressed => _pressed && IsInteractable();
    protected bool IsHovered => _hovered;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressed) return SelectionState.Pressed;
            if (_selected && ShowsSelection) return SelectionState.Selected;
            if (_hovered) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Buttons show hover after a click, not selection; fields and sliders keep showing they are selected.</summary>
    protected virtual bool ShowsSelection => false;

    protected internal override void Awake() => TargetGraphic ??= Get<Graphic>();

    protected internal override void OnEnable()
    {
        shown.Add(this);
        _shown = (SelectionState)(-1);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        shown.Remove(this);
        _hovered = _pressed = false;
        Refresh();
    }

    /// <summary>Canvas groups change without telling anyone; the look is checked once a frame.</summary>
    protected internal override void LateUpdate() => Refresh();

    protected void Refresh()
    {
        if (Node is null) return;
        var state = CurrentState;
        if (state == _shown) return;
        _shown = state;
        Show(state);
    }

    void Show(SelectionState state)
    {
        if (TargetGraphic.Alive() is not { } g) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Selected => Colors.Selected,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                };
                g.Tint = tint;
                break;
            case Transition.SpriteSwap when g is Image image:
                // The image's own picture is whatever it shows that this control did not put there, so a panel
                // that changes the picture (a selected tab) is not undone by the next hover.
                if (!_haveNormalSprite || image.Sprite != _swapped)
                {
                    _normalSprite = image.Sprite;
                    _haveNormalSprite = true;
                }
                _swapped = image.Sprite = state switch
                {
                    SelectionState.Highlighted => Sprites.Highlighted,
                    SelectionState.Pressed => Sprites.Pressed,
                    SelectionState.Selected => Sprites.Selected,
                    SelectionState.Disabled => Sprites.Disabled,
                    _ => null,
                } ?? _normalSprite;
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pressed = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pressed = false;
        Refresh();
    }

    public virtual void OnSelect()
    {
        _selected = true;
        Refresh();
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        Refresh();
    }

    /// <summary>Gives this control the keyboard.</summary>
    public void Select()
    {
        if (IsInteractable()) EventSystem.SetSelected(Node);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        _hovered = _pressed = _selected = false;
        _shown = (SelectionState)(-1);
        Remember(this);
    }
}

/// <summary>A control that runs its listeners when clicked with the left button (or a finger).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public WidgetEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a key press would.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        OnClick = new();
    }
}
