using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

public sealed partial class SidePanelManager
{
    static readonly Color MenuLabelGold = new(1f, 215f / 255f, 0f, 1f);
    const float PlaqueX0 = 0.178f;
    const float PlaqueX1 = 0.824f;
    const float PlaqueYMid = 0.158f;
    const float PlaqueHalfHeight = 0.13f;
    const float PlaqueSideMarginPc = 0.012f;
    const int MenuLabelMinSize = 10;

    readonly List<TextLabel> _menuLabels = [];
    readonly List<bool> _menuLabelIsLong = [];
    readonly List<Vector2> _menuLabelSizes = [];
    readonly List<int> _menuLabelFit = [];

    TextLabel? _messagesButtonText, _advancesButtonText, _questsButtonText;
    Color _messagesButtonBaseColor, _advancesButtonBaseColor, _questsButtonBaseColor;

    IEnumerable<Button?> MenuButtons()
    {
        yield return nationButton;
        yield return questsButton;
        yield return advancesButton;
        yield return messagesButton;
        yield return optionsButton;
        yield return leaderboardsButton;
    }

    /// <summary>Gold labels placed on each menu button's plaque, sized by best fit.</summary>
    void PrepareMenuLabels()
    {
        var margin = Screen.IsPhone ? 0f : PlaqueSideMarginPc;
        foreach (var button in MenuButtons())
        {
            if (button.Alive() is not { } b) continue;
            var isLong = b == advancesButton || b == messagesButton;
            foreach (var label in b.Node.GetAllInChildren<TextLabel>(includeHidden: true))
            {
                label.Color = MenuLabelGold;
                _menuLabels.Add(label);
                _menuLabelIsLong.Add(isLong);
                label.AutoSize = true;
                label.MinSize = MenuLabelMinSize;
                label.MaxSize = MenuLabelSizing.MaxSize;
                var rt = label.RectTransform;
                rt.AnchorMin = new(PlaqueX0 + margin, PlaqueYMid - PlaqueHalfHeight);
                rt.AnchorMax = new(PlaqueX1 - margin, PlaqueYMid + PlaqueHalfHeight);
                rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
                label.Alignment = HorizontalAlign.Center;
                label.VerticalAlignment = VerticalAlign.Middle;
                label.Wrap = true;
                label.Overflow = TextOverflowMode.Overflow;
            }
        }
        (_messagesButtonText, _messagesButtonBaseColor) = FirstLabel(messagesButton);
        (_advancesButtonText, _advancesButtonBaseColor) = FirstLabel(advancesButton);
        (_questsButtonText, _questsButtonBaseColor) = FirstLabel(questsButton);
    }

    static (TextLabel?, Color) FirstLabel(Button? button) =>
        button.Alive()?.Node.GetInChildren<TextLabel>(includeHidden: false) is { } label ? (label, label.Color) : (null, default);

    /// <summary>Speed: runs every frame but does its two layout passes only when a label's rectangle changed.</summary>
    void SizeMenuLabels()
    {
        if (_menuLabels.Count == 0) return;
        var changed = false;
        if (_menuLabelSizes.Count != _menuLabels.Count)
        {
            _menuLabelSizes.Clear();
            _menuLabelSizes.AddRange(Enumerable.Repeat(Vector2.Zero, _menuLabels.Count));
            changed = true;
        }
        for (var i = 0; i < _menuLabels.Count; i++)
        {
            if (_menuLabels[i].Alive() is not { } label) continue;
            var size = label.RectTransform.Rect.Size;
            if (Vector2.DistanceSquared(size, _menuLabelSizes[i]) > 0.25f)
            {
                _menuLabelSizes[i] = size;
                changed = true;
            }
        }
        if (!changed) return;

        for (var i = 0; i < _menuLabels.Count; i++)
        {
            if (_menuLabels[i].Alive() is not { } label) continue;
            label.MinSize = MenuLabelMinSize;
            label.MaxSize = MenuLabelSizing.MaxSize;
            if (_menuLabelIsLong[i]) label.Wrap = true;
        }
        WidgetSystem.LayOutNow();

        _menuLabelFit.Clear();
        foreach (var label in _menuLabels)
            _menuLabelFit.Add(label.Alive() is { Enabled: true, Node.ActiveInHierarchy: true } l ? (int)l.FontSizeUsed : 0);
        var plan = MenuLabelSizing.Plan(_menuLabelFit, Screen.IsPhone);
        for (var i = 0; i < _menuLabels.Count; i++)
        {
            if (_menuLabels[i].Alive() is not { } label) continue;
            label.MaxSize = plan.Maxima[i];
            if (!Screen.IsPhone && _menuLabelIsLong[i])
            {
                var fixedSize = MenuLabelSizing.LongWordSize(plan.Maxima[i], plan.Common);
                label.MinSize = label.MaxSize = fixedSize;
                label.Wrap = false;
            }
        }
    }

    /// <summary>Labels of menus with something new pulse between 0.2 and 1.0 alpha; the others keep their colour.</summary>
    void PulseAlertLabels()
    {
        Pulse(_messagesButtonText, _messagesButtonBaseColor, MessagesPanel.HasAnyUnread);
        Pulse(_advancesButtonText, _advancesButtonBaseColor, AdvancesPanel.HasUnseenAdvances);
        Pulse(_questsButtonText, _questsButtonBaseColor, SimpleQuestsPanel.HasUnseenCompletedQuests);
    }

    void Pulse(TextLabel? label, Color baseColor, bool alert)
    {
        if (label.Alive() is not { } l) return;
        l.Color = alert ? baseColor with { A = AlertAlpha((float)Time.Elapsed, alertGlowSpeed) } : baseColor;
    }

    internal static float AlertAlpha(float seconds, float speed) =>
        Math.Clamp(MathF.Sin(seconds * speed * MathF.PI) * 0.5f + 0.5f, 0f, 1f) * 0.8f + 0.2f;

    /// <summary>
    /// Lines the flag icon's drawn area up with the Nation button's. Both pictures are drawn to the button's size
    /// with the flag in its place and are packed whole, so each drawn area is its whole picture: the icon covers
    /// the button. (Their places on the shared atlas say nothing about one another.)
    /// </summary>
    void AlignNationFlagOverlay()
    {
        if (nationFlagIcon.Alive() is not { Sprite: not null } icon) return;
        if (nationButton.Alive()?.Node.Get<Image>()?.Sprite is null) return;
        var rt = icon.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }
}

/// <summary>One common size for the six menu labels, with a bounded boost on PC.</summary>
internal static class MenuLabelSizing
{
    public const int MaxSize = 34;
    const float ShortWordBoost = 1.25f;
    const int LongWordExtraPoints = 1;

    public readonly record struct Result(int Common, int Upper, int[] Maxima);

    /// <summary>From each label's best-fit size (0 for a missing or hidden label): the common size and each maximum.</summary>
    public static Result Plan(IReadOnlyList<int> fits, bool phone)
    {
        var common = MaxSize;
        foreach (var fit in fits)
            if (fit > 0 && fit < common) common = fit;
        var upper = phone ? common : Math.Max(common, (int)Math.Round(common * ShortWordBoost, MidpointRounding.ToEven));
        var maxima = fits.Select(fit => fit < 1 ? common : Math.Clamp(fit, common, upper)).ToArray();
        return new Result(common, upper, maxima);
    }

    /// <summary>PC: a long menu word is fixed one point above its maximum.</summary>
    public static int LongWordSize(int maximum, int common) => Math.Max(maximum, common) + LongWordExtraPoints;
}
