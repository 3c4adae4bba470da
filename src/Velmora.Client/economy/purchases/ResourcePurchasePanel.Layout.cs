using Velmora.Client.Chat;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

// On a PC the dialog makes room for a tall chat window: it gives up height at its bottom, its top edge staying where
// it is, and its offers and status lines slide towards a compact arrangement.
public sealed partial class ResourcePurchasePanel
{
    const float DesignHeight = 400, MinHeight = 300, CompactHeight = 320, ChatMargin = 8;

    /// <summary>Where the four offers stand when the dialog is at its compact height, one below the other.</summary>
    public float[] compactOptionY = [50, 0, -50, -100];
    /// <summary>Where the refusal and countdown lines, and the rank line, stand at the compact height.</summary>
    public float compactStatusY = -139, compactRankY = -138;

    readonly record struct Design(float y, float h);

    readonly Dictionary<RectTransform, Design> _design = [];
    static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>An element's design position and height, recorded the first time it is asked for.</summary>
    Design DesignOf(RectTransform element)
    {
        if (!_design.TryGetValue(element, out var design))
            _design[element] = design = new Design(element.AnchoredPosition.Y, element.SizeDelta.Y);
        return design;
    }

    /// <summary>The dialog's own child that holds the widget: the piece that is moved.</summary>
    RectTransform? Element(Component? widget)
    {
        for (var node = widget?.Node; node != null; node = node.Parent)
            if (node.Parent == Node)
                return node.Transform as RectTransform;
        return null;
    }

    static float Top(RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        return _corners[1].Y;
    }

    void FitAboveChat()
    {
        if (ChatPanelController.Instance is not { chatPanel: { } chat } controller || controller.State == ChatPanelController.PanelState.Collapsed
            || !chat.Node.ActiveInHierarchy || Transform is not RectTransform dialog)
            return;
        var withTop = new[] { Element(titleText), Element(closeButton), Element(descriptionText) };
        var sliding = new List<(RectTransform? Element, float Compact)>
        {
            (Element(option1Button), compactOptionY[0]), (Element(option2Button), compactOptionY[1]),
            (Element(option3Button), compactOptionY[2]), (Element(option4Button), compactOptionY[3]),
            (Element(insufficientText), compactStatusY), (Element(timerText), compactStatusY), (Element(rankWarningText), compactRankY),
        };

        // Measured from the design: the dialog at its full height and every piece where it was made.
        var home = DesignOf(dialog);
        dialog.SizeDelta = dialog.SizeDelta with { Y = DesignHeight };
        dialog.AnchoredPosition = dialog.AnchoredPosition with { Y = home.y };
        foreach (var element in withTop.Concat(sliding.Select(s => s.Element)))
            if (element != null)
                element.AnchoredPosition = element.AnchoredPosition with { Y = DesignOf(element).y };

        var chatTop = Top(chat);
        if (chat.Node.Find("Tabbar")?.Transform is RectTransform tabbar)
            chatTop = MathF.Max(chatTop, Top(tabbar));
        var scale = MathF.Max(1e-4f, MathF.Abs(dialog.LossyScale.Y));
        var height = Math.Clamp((Top(dialog) - chatTop) / scale - ChatMargin, MinHeight, DesignHeight);
        var lost = DesignHeight - height;
        dialog.SizeDelta = dialog.SizeDelta with { Y = height };
        dialog.AnchoredPosition = dialog.AnchoredPosition with { Y = home.y + dialog.LocalScale.Y * lost / 2 };
        foreach (var element in withTop)
            if (element != null)
                element.AnchoredPosition = element.AnchoredPosition with { Y = DesignOf(element).y - lost / 2 };
        var t = lost / (DesignHeight - CompactHeight);
        foreach (var (element, compact) in sliding)
            if (element != null)
            {
                var y = DesignOf(element).y;
                element.AnchoredPosition = element.AnchoredPosition with { Y = y + t * (compact - y) };
            }
    }
}
