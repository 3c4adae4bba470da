/*
 * Folds a panel by changing its height, its button's caption and the visibility of listed nodes,
 * all from SetPanelState, which the button reaches through TogglePanel.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>A panel that folds to a bar and opens again from its button, hiding the objects that need the room.</summary>
public sealed class CollapsiblePanel : Behaviour
{
    public RectTransform? panelToCollapse;
    public Button? collapseButton;
    public TextLabel? buttonText;
    public float expandedHeight = 250;
    public float collapsedHeight = 40;
    public string expandedText = "Hide ▼";
    public string collapsedText = "Show ▲";
    public List<Node> hideWhenCollapsed = [];
    public bool isExpanded = true;

    protected override void Start()
    {
        collapseButton.Alive()?.OnClick.AddListener(TogglePanel);
        // Applies the expanded layout at start, overriding whatever isExpanded was set to.
        SetPanelState(true);
    }

    /// <summary>
    /// With the default values, the first click passes false: the height goes from 250 to 40 and
    /// the caption becomes "Show ▲".
    /// </summary>
    public void TogglePanel() => SetPanelState(!isExpanded);

    public void SetPanelState(bool expanded)
    {
        isExpanded = expanded;
        panelToCollapse.Alive()?.SetSizeWithCurrentAnchors(Axis.Vertical, expanded ? expandedHeight : collapsedHeight);
        if (buttonText.Alive() is { } label) label.Text = expanded ? expandedText : collapsedText;
        foreach (var node in hideWhenCollapsed)
            node.Alive()?.SetActive(expanded);
    }
}
