/*
 * Shows one orb record as a row and keeps its dollar figure current between binds. Bind stores the
 * record and fills the widgets that are set; Update then rewrites only the prize, from the
 * estimate OrbManager works out of its running tick. Name, dot and coordinates stay as bound, so a
 * change to them shows only after another Bind. The click handlers read the stored record and do
 * nothing before the first Bind.
 */
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Client.Profiles;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>One row of the Orbs tab: whether the orb is held, its name, where it is and what it has won.</summary>
public sealed class OrbEntry : Behaviour
{
    const float PrizeRefreshSeconds = 2f;
    static readonly Color EvenColour = new(0.22f, 0.16f, 0.10f, 1f), OddColour = new(0.35f, 0.27f, 0.18f, 1f);

    public Image? rowBackground, statusDot;
    public TextLabel? orbNameText, coordinatesText, prizeAmountText;
    public Button? infoButton, rowButton;
    public Sprite? heldSprite, notHeldSprite, evenRowSprite, oddRowSprite;

    OrbManager.OrbRecord? _record;
    float _nextPrizeUpdate;

    public OrbManager.OrbRecord? Record => _record;

    protected override void Awake()
    {
        rowBackground ??= Node.Get<Image>();
        if (statusDot != null)
            statusDot.PreserveAspect = true;
        if (coordinatesText != null)
            coordinatesText.VerticalAlignment = VerticalAlign.Middle;
        if (prizeAmountText != null)
            prizeAmountText.VerticalAlignment = VerticalAlign.Middle;
    }

    public void Bind(OrbManager.OrbRecord record, int index)
    {
        _record = record;
        if (rowBackground != null)
        {
            var sprite = index % 2 == 0 ? evenRowSprite : oddRowSprite;
            rowBackground.Type = ImageType.Simple;
            rowBackground.Sprite = sprite;
            // White leaves the sprite's own colours untinted. Without a sprite the colour alone
            // draws the stripes: index 0 and 2 take EvenColour, index 1 takes OddColour.
            rowBackground.Color = sprite != null ? Color.White : index % 2 == 0 ? EvenColour : OddColour;
        }
        if (statusDot != null && (record.currentlyHeld ? heldSprite : notHeldSprite) is { } dot)
            statusDot.Sprite = dot;
        if (orbNameText != null)
            orbNameText.Text = RichText.Escape(record.displayName);
        var orbs = OrbManager.Instance;
        // Without a manager there is no running tick to add, so the stored prize stands alone.
        if (prizeAmountText != null)
            prizeAmountText.Text = Money(orbs?.GetEstimatedOrbPrize(record) ?? record.prizesWon);
        if (coordinatesText != null)
            coordinatesText.Text = orbs is null
                ? string.Format(CultureInfo.InvariantCulture, "({0},{1})", record.posX, record.posY)
                : orbs.IsPlaceKnown(record) ? orbs.FormatPosition(record.Tile) : "Unknown";
        if (infoButton != null)
        {
            // A row can be bound again; without clearing first, one click would run the handler
            // once per Bind.
            infoButton.OnClick.RemoveAllListeners();
            infoButton.OnClick.AddListener(OnInfoClicked);
        }
        if (rowButton != null)
        {
            rowButton.OnClick.RemoveAllListeners();
            rowButton.OnClick.AddListener(OnRowClicked);
        }
    }

    static string Money(float dollars) => string.Format(CultureInfo.InvariantCulture, "${0:F2}", dollars);

    protected override void Update()
    {
        // The time starts at zero, so the first Update refreshes at once and later ones wait the
        // two seconds. Unscaled time keeps this going when the game's time scale changes.
        if (Time.UnscaledElapsed < _nextPrizeUpdate)
            return;
        _nextPrizeUpdate = (float)Time.UnscaledElapsed + PrizeRefreshSeconds;
        if (_record is not null && prizeAmountText != null && OrbManager.Instance is { } orbs)
            prizeAmountText.Text = Money(orbs.GetEstimatedOrbPrize(_record));
    }

    public void OnInfoClicked()
    {
        if (_record is not null && (OrbInfoPanel.Instance ?? Objects.FindFirst<OrbInfoPanel>(includeHidden: true)) is { } info)
            info.Show(_record);
    }

    public void OnRowClicked()
    {
        // An orb whose place is unknown must not be given away by moving the camera to it. With no
        // manager to ask, the click goes through.
        if (_record is null || OrbManager.Instance is { } orbs && !orbs.IsPlaceKnown(_record))
            return;
        Objects.FindFirst<CameraController>()?.CenterOnTile(_record.Tile);
    }
}
