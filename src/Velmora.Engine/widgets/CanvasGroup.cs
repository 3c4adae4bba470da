using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>Fades, disables or makes click-through a whole subtree of widgets.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha that the groups above and on a node multiply into its widgets.</summary>
    public static float AlphaOf(Node node)
    {
        float alpha = 1;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Get<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups) break;
            }
        }
        return alpha;
    }

    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Get<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    public static bool AllowsRaycasts(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Get<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }
}
