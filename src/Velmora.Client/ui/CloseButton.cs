using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>An X button that closes a nested panel before its host, so one click never closes the host from under it.</summary>
public sealed class CloseButton : Behaviour
{
    public Node? panel;

    /// <summary>A panel nested inside <see cref="panel"/>; while it is shown a click closes it instead.</summary>
    public Node? blockedByPanel;

    protected override void Awake() => (Node.Get<Button>() ?? Node.Add<Button>()).OnClick.AddListener(OnClicked);

    public void OnClicked()
    {
        if (blockedByPanel.Alive() is { ActiveSelf: true } nested)
        {
            nested.SetActive(false);
            return;
        }
        panel.Alive()?.SetActive(false);
    }
}
