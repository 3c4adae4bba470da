/*
 * Fills one row of the flags panel from a MapFlag and turns its clicks into calls on
 * MapFlagManager, CreateFlagDialog or the camera. Init writes the texts, sets icons and rights,
 * and attaches the click handlers. After that the row keeps only the flag's id, and handlers that
 * need the flag look it up again in the store. A lock change is redrawn in place, while starring
 * and deleting ask the panel to refresh its list.
 */
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>One flag's row in the map flags panel: its name, place and day, and the buttons the player's rank allows.</summary>
public sealed class FlagRowEntry : Behaviour
{
    public const float UprightRowHeight = 80;
    /// <summary>
    /// The lowest rank for each action; a higher number allows more. Rank 3 on an unlocked flag
    /// sees edit and delete, but its star and lock buttons are disabled.
    /// </summary>
    const int StarRank = 4, LockRank = 5, EditRank = 2, DeleteRank = 3;
    const float DimmedAlpha = 0.35f;

    public TextLabel? nameText, coordText, dateText;
    public Button? starButton, lockButton, editButton, deleteButton;
    public Image? starImage, lockImage;
    public Sprite? starFilled, starOutline, lockClosed, lockOpen;

    /// <summary>
    /// The id as it was at Init. When the server gives a new flag another id, lookups by this one
    /// find nothing until the panel's list is rebuilt.
    /// </summary>
    string _flagId = "";

    public static int GetLocalRank() => SessionData.NationRank;

    /// <summary>
    /// Meant to run once per row: listeners are added and never removed here, so a second call
    /// would make one click toggle the lock twice.
    /// </summary>
    public void Init(MapFlag flag)
    {
        _flagId = flag.id;
        if (nameText is not null)
        {
            // Escaped so that markup typed into a flag's name shows as plain text.
            nameText.Text = RichText.Escape(flag.name);
            nameText.Color = flag.textColor;
        }
        if (coordText is not null)
            coordText.Text = RichText.Escape(flag.coordDisplay);
        if (dateText is not null)
            dateText.Text = RichText.Escape(flag.createdDate);
        RefreshIcons(flag);
        var rank = GetLocalRank();
        Log.Info($"[FlagRowEntry] Init '{flag.name}' — rank={rank}, lockButton={lockButton is not null}, " +
            $"lockImage={lockImage is not null}, lockClosed={lockClosed is not null}, lockOpen={lockOpen is not null}");
        if (lockButton is not null)
        {
            // Depends on rank alone, not on the lock, so that rank 5 can also unlock.
            // ApplyPermissions does not touch this button.
            lockButton.Interactable = rank >= LockRank;
            lockButton.OnClick.AddListener(OnLock);
        }
        ApplyPermissions(flag);
        starButton?.OnClick.AddListener(OnStar);
        editButton?.OnClick.AddListener(OnEdit);
        deleteButton?.OnClick.AddListener(OnDelete);
        if (MapFlagsPanel.Upright)
            LayOutUpright();
        Node.Get<Button>()?.OnClick.AddListener(GoTo);
    }

    public void RefreshIcons(MapFlag flag)
    {
        // Needs both sprites, so an unset one leaves the picture as it is instead of blanking it.
        if (starImage is not null && starFilled is not null && starOutline is not null)
            starImage.Sprite = flag.isFavorited ? starFilled : starOutline;
        if (lockImage is not null && lockClosed is not null && lockOpen is not null)
            lockImage.Sprite = flag.isLocked ? lockClosed : lockOpen;
    }

    /// <summary>Shows and enables the buttons by rank and lock.</summary>
    public void ApplyPermissions(MapFlag flag)
    {
        var rank = GetLocalRank();
        // A locked flag is open only from LockRank up. Rank 4 on a locked flag gets a disabled
        // star and no edit or delete; rank 5 gets a working star, with edit and delete shown but
        // dimmed until the flag is unlocked.
        var open = !flag.isLocked || rank >= LockRank;
        if (starButton is not null)
            starButton.Interactable = rank >= StarRank && open;
        if (editButton is not null)
        {
            editButton.Node.SetActive(rank >= EditRank && open);
            SetUsable(editButton, !flag.isLocked);
        }
        if (deleteButton is not null)
        {
            deleteButton.Node.SetActive(rank >= DeleteRank && open);
            SetUsable(deleteButton, !flag.isLocked);
        }
    }

    /// <summary>Enables a button and shows its pictures whole, or disables it and dims them.</summary>
    static void SetUsable(Button button, bool usable)
    {
        button.Interactable = usable;
        var graphics = new List<Graphic>();
        // Hidden pictures are included because ApplyPermissions may just have deactivated the
        // button's node.
        button.Node.GetAllInChildren(graphics, includeHidden: true);
        foreach (var g in graphics)
        {
            if (g.Node == button.Node)
                continue;
            var c = g.Color;
            // Usable sets alpha to 1 rather than to an earlier value, so child pictures can't keep
            // a partial transparency of their own.
            g.Color = new Color(c.R, c.G, c.B, usable ? 1 : DimmedAlpha);
        }
    }

    MapFlag? Flag => MapFlagManager.Instance?.Data.flags.Find(f => f.id == _flagId);

    void OnStar()
    {
        MapFlagManager.Instance?.ToggleFavorite(_flagId);
        // SortFlags puts starred flags first, so a new star can move the row, and changing its
        // icon alone would not do.
        MapFlagsPanel.Instance?.RefreshList(false);
    }

    void OnLock()
    {
        MapFlagManager.Instance?.ToggleLock(_flagId, GetLocalRank());
        // Read after the toggle, so the row shows what the store now holds. The lock plays no part
        // in the sort order, so the list need not be refreshed.
        if (Flag is { } flag)
        {
            RefreshIcons(flag);
            ApplyPermissions(flag);
        }
    }

    void OnEdit()
    {
        if (CreateFlagDialog.Instance is not { } dialog)
        {
            Log.Error("[FlagRowEntry] CreateFlagDialog not found — make sure the CreateFlagDialog script is in the scene.");
            return;
        }
        dialog.OpenEdit(_flagId);
    }

    void OnDelete()
    {
        if (MapFlagManager.Instance?.DeleteFlag(_flagId, GetLocalRank()) == true)
            MapFlagsPanel.Instance?.RefreshList(false);
    }

    /// <summary>Moves the camera to the flag and closes the panel.</summary>
    void GoTo()
    {
        if (Flag is not { } flag || TerritoryManager.Instance is not { } territory || Camera.Main is not { } camera)
            return;
        var ts = territory.tileSize;
        var p = camera.Transform.Position;
        // A tile is centred on ts * X but starts at ts * Y, hence the half tile added to y. With
        // ts 2, tile (10, 5) gives (20, 11). Z stays as it was.
        camera.Transform.Position = new(ts * flag.tilePos.X, ts * flag.tilePos.Y + ts / 2, p.Z);
        MapFlagsPanel.Instance?.Node.SetActive(false);
    }

    void LayOutUpright()
    {
        if (Node.Transform is RectTransform row)
            row.SizeDelta = new(row.SizeDelta.X, UprightRowHeight);
        // Minimum and preferred height are set alike so that a layout group gives the row the same
        // height as SizeDelta above.
        if (Node.Get<LayoutElement>() is { } element)
            element.MinHeight = element.PreferredHeight = UprightRowHeight;
        Text(nameText, -172, 345, 38);
        Text(coordText, 90, 170, 36);
        Text(dateText, 262, 164, 32, centred: true);
        Place(starButton, -428, 1.4f);
        Place(lockButton, -382, 1.3f);
        Place(editButton, 375, 1.35f);
        Place(deleteButton, 428, 1.3f);
        if (editButton is not null)
            for (var i = 0; i < editButton.Node.ChildCount; i++)
                if (editButton.Node.GetChild(i).Transform is RectTransform child)
                    child.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Moves the label sideways only and lets its text shrink to fit: the name starts at 38 and may
    /// go down to 24 within a width of 345.
    /// </summary>
    static void Text(TextLabel? label, float x, float width, float size, bool centred = false)
    {
        if (label is null)
            return;
        var rt = label.RectTransform;
        rt.AnchoredPosition = new(x, rt.AnchoredPosition.Y);
        rt.SizeDelta = new(width, 64);
        label.AutoSize = true;
        label.MinSize = 24;
        label.MaxSize = size;
        label.FontSize = size;
        if (centred)
            label.Alignment = HorizontalAlign.Center;
    }

    static void Place(Button? button, float x, float scale)
    {
        // The pattern also fails for a null button, so unset buttons are skipped.
        if (button?.Node.Transform is not RectTransform rt)
            return;
        rt.AnchoredPosition = new(x, rt.AnchoredPosition.Y);
        rt.LocalScale = new(scale, scale, 1);
    }
}
