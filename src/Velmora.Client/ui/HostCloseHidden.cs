using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Hides the close buttons of the panel a pop-up stands over while the pop-up is shown, and gives them back when it
/// goes: a panel's cross beside a pop-up looks like one more of the pop-up's own buttons, and pressing it would close
/// the panel from under the pop-up.
/// </summary>
public sealed class HostCloseHidden : Behaviour
{
    public Node? host;
    readonly List<Node> _hidden = [];

    public static HostCloseHidden Attach(Node popup, Node? host)
    {
        var hider = popup.Get<HostCloseHidden>() ?? popup.Add<HostCloseHidden>();
        hider.host = host;
        return hider;
    }

    protected override void OnEnable()
    {
        if (host.Alive() is not { } panel)
            return;
        foreach (var button in panel.GetAllInChildren<Button>())
        {
            var node = button.Node;
            if (node.IsChildOf(Node) || Node.IsChildOf(node) || !MobileUILayout.IsCloseName(node.Name) || !node.ActiveSelf)
                continue;
            node.SetActive(false);
            _hidden.Add(node);
        }
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    void Restore()
    {
        foreach (var node in _hidden)
            if (node.Alive() is { ActiveSelf: false } n)
                n.SetActive(true);
        _hidden.Clear();
    }
}
