/*
 * Open and OpenEdit load the working fields, fill the list dropdown and the pickers, and then call
 * Show, which reveals the panel and blocks map input. From there the controls change only those
 * fields, until OnConfirm passes them to MapFlagManager, refreshes the flag panel and the map
 * pins, and closes. An empty _editingFlagId means a new flag; otherwise it names the one being
 * edited. Rank is tested once to open and again, against a higher bar, to confirm.
 */
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>
/// The dialog that places a map flag on a tile or edits one: its name, the colour of its name, its list, its marker
/// and its insignia. It changes flags only through the flag store, and holds the map still while it is open.
/// </summary>
public sealed partial class CreateFlagDialog : Behaviour
{
    public const float PcPanelScale = 1.4f;
    public const int AboveChatOrder = 1002;
    public const float PinThumbScale = 1.2f;
    const int NameLimit = 20;
    /// <summary>
    /// A player of rank 1 can open the dialog and look through it, but the confirm button stays
    /// disabled until rank 2.
    /// </summary>
    const int CivilianRank = 0, ConfirmRank = 2;
    public const string LockedText = "This flag is locked - unlock it in Map Flags to edit it.";
    public const string CivilianText = "Civilians cannot place flags.";

    static CreateFlagDialog? _instance;

    public Node? dialogRoot;
    public TextLabel? titleText;
    public TextField? nameInput;
    public TextLabel? coordLabel;
    public Node? colorSwatchContainer;
    public Dropdown? listDropdown;
    public Node? markerPickerContainer;
    public Node? insigniaPickerContainer;
    public Button? confirmButton, cancelButton;
    public Node? colorSwatchPrefab, markerThumbPrefab, insigniaThumbPrefab;
    public float markerThumbSize = 42;
    public List<string> excludedMarkerIds = ["black"];
    public Sprite? markerGlowSprite;
    public Color markerGlowColor = new(1, 0.85f, 0.25f, 0.6f);
    public float markerGlowScale = 1.33f;
    /// <summary>
    /// Left empty, it is filled with DefaultColours in Start.
    /// </summary>
    public List<Color> presetColors = [];

    static readonly Color[] DefaultColours =
    [
        new(1, 1, 1, 1), new(1, 0.9215686f, 0.0156863f, 1), new(0, 1, 1, 1), new(0, 1, 0, 1),
        new(1, 0.5f, 0, 1), new(1, 0, 0, 1), new(1, 0, 1, 1), new(0.6f, 0.6f, 1, 1),
    ];

    Vector2Int _tile;
    string _coordDisplay = "";
    Color _selectedColor = Color.White;
    /// <summary>
    /// Changed to a real list's id by PopulateListDropdown; "general" remains the value when the
    /// store has no lists.
    /// </summary>
    string _selectedListId = "general";
    string _selectedMarkerId = "";
    string _selectedInsigniaId = "";
    string _editingFlagId = "";
    bool _isOpen;
    /// <summary>
    /// Read from the session each time Show runs, so a rank change while the dialog is open counts
    /// only from the next opening.
    /// </summary>
    bool _rankAllowsConfirm = true;
    readonly MapInputBlock _mapBlock = new();

    /// <summary>
    /// Searches again when the stored instance is missing or destroyed. Hidden objects are included
    /// because the dialog's node may be inactive before its Awake has run.
    /// </summary>
    public static CreateFlagDialog? Instance => _instance.Alive() ?? (_instance = Objects.FindFirst<CreateFlagDialog>(includeHidden: true));

    public float PinSize => markerThumbSize * PinThumbScale;

    public bool IsOpen => _isOpen;

    /// <summary>
    /// Without a separate root the component's own node is shown and hidden, so closing then also
    /// triggers OnDisable.
    /// </summary>
    Node Root => dialogRoot ?? Node;

    protected override void Awake()
    {
        // The first live instance wins; a later one destroys its whole node, not just this
        // component.
        if (_instance.Alive() is { } other && other != this)
        {
            Log.Warning($"[CreateFlagDialog] Duplicate found — destroying '{Node.Name}' (keeping '{other.Node.Name}'). Check your scene for extra CreateFlagDialog objects.");
            Objects.Destroy(Node);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        // Must come before BuildSwatches at the end of this method, which reads the list once.
        if (presetColors.Count == 0)
            presetColors.AddRange(DefaultColours);
        // Open may have been called before Start ran, and hiding the root then would close a
        // dialog just opened.
        if (!_isOpen)
            Root.SetActive(false);
        Log.Info($"[CreateFlagDialog] Start — _isOpen={_isOpen}, rootHidden={!Root.ActiveSelf}");
        if (nameInput is not null)
        {
            nameInput.CharacterLimit = NameLimit;
            nameInput.OnValueChanged.AddListener(_ => UpdateConfirm());
        }
        confirmButton?.OnClick.AddListener(OnConfirm);
        cancelButton?.OnClick.AddListener(Close);
        BuildSwatches();
    }

    protected override void Update()
    {
        // Enter calls OnConfirm without going through the button, so OnConfirm repeats the rank
        // and name checks itself.
        if (_isOpen && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            OnConfirm();
    }

    protected override void LateUpdate() => LayOutPinGrid();

    /// <summary>
    /// Keeps the map from staying blocked when the dialog is disabled without going through Close.
    /// </summary>
    protected override void OnDisable() => SetMapBlock(false);

    protected override void OnDestroy() => SetMapBlock(false);

    /// <summary>Opens the dialog for a tile: a new flag there, or the tile's flag for editing.</summary>
    public void Open(Vector2Int tile, string coordDisplay)
    {
        if (SessionData.NationRank == CivilianRank)
        {
            Float(tile, CivilianText);
            return;
        }
        // A tile that already has a flag never gets a second one from here: a locked flag only
        // shows a message, an unlocked one is opened for editing.
        if (MapFlagManager.Instance?.GetFlagAtTile(tile) is { } existing)
        {
            if (existing.isLocked)
                Float(tile, LockedText);
            else
                OpenEdit(existing.id);
            return;
        }
        _editingFlagId = "";
        _coordDisplay = coordDisplay;
        _tile = tile;
        _selectedColor = Color.White;
        if (titleText is not null)
            titleText.Text = "Create Map Flag";
        nameInput?.SetTextWithoutNotify("");
        if (coordLabel is not null)
            coordLabel.Text = RichText.Escape(coordDisplay);
        _selectedInsigniaId = "";
        PopulateListDropdown(null);
        // Also chooses the starting marker, which is why _selectedMarkerId is not reset here as
        // the insignia is.
        BuildMarkerPicker(null);
        BuildInsigniaPicker(null);
        Log.Info($"[CreateFlagDialog] Opening '{Node.Name}', root='{Root.Name}' (path: {PathOf(Node)})");
        Show();
    }

    /// <summary>
    /// Can be called without Open, so it repeats the rank and lock checks. A refusal is only
    /// logged, with no message over the tile.
    /// </summary>
    public void OpenEdit(string flagId)
    {
        if (SessionData.NationRank == CivilianRank)
        {
            Log.Info("[CreateFlagDialog] OpenEdit aborted — local rank is Civilian.");
            return;
        }
        var store = MapFlagManager.Instance;
        if (store?.Data.flags.Find(f => f.id == flagId) is not { } flag)
        {
            Log.Info($"[CreateFlagDialog] OpenEdit aborted — no flag found for id='{flagId}'. mgrNull={store is null}, flagCount={store?.Data.flags.Count.ToString() ?? ""}");
            return;
        }
        if (flag.isLocked)
        {
            Log.Info($"[CreateFlagDialog] OpenEdit aborted — flag '{flag.name}' is locked.");
            return;
        }
        _editingFlagId = flag.id;
        _tile = flag.tilePos;
        _coordDisplay = flag.coordDisplay;
        _selectedColor = flag.textColor;
        // Lasts only if the marker grid cannot be built; otherwise BuildMarkerPicker sets the
        // field again, and may fall back when this id has no thumb.
        _selectedMarkerId = flag.markerId;
        _selectedInsigniaId = flag.insigniaId ?? "";
        if (titleText is not null)
            titleText.Text = "Edit Flag";
        nameInput?.SetTextWithoutNotify(flag.name);
        if (coordLabel is not null)
            coordLabel.Text = RichText.Escape(flag.coordDisplay);
        PopulateListDropdown(flag.listId);
        BuildMarkerPicker(flag.markerId);
        BuildInsigniaPicker(flag.insigniaId);
        Log.Info($"[CreateFlagDialog] OpenEdit '{flag.name}', root='{Root.Name}', wasActive={Root.ActiveSelf}");
        Show();
    }

    void Show()
    {
        _isOpen = true;
        // The scale is assigned rather than multiplied, so reopening does not enlarge the panel
        // further.
        if (!Screen.IsPhone && Root.Transform is RectTransform rt)
            rt.LocalScale = new(PcPanelScale, PcPanelScale, 1);
        Root.SetActive(true);
        SetMapBlock(true);
        Root.SetAsLastSibling();
        // Its own sorting, above the chat, without lifting the whole HUD canvas it sits in.
        var canvas = Root.Get<Canvas>() ?? Root.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = AboveChatOrder;
        _rankAllowsConfirm = SessionData.NationRank >= ConfirmRank;
        OutlineSelectedSwatch();
        UpdateConfirm();
    }

    /// <summary>
    /// Runs on each change of the name and once from Show, which is needed because the name is
    /// filled in without notifying listeners.
    /// </summary>
    void UpdateConfirm()
    {
        if (confirmButton is not null)
            confirmButton.Interactable = _rankAllowsConfirm && !string.IsNullOrWhiteSpace(nameInput?.Text);
    }

    public void OnConfirm()
    {
        // "  Fort " is saved as "Fort", and a name of spaces alone becomes empty and stops here
        // with the dialog still open.
        var name = nameInput?.Text.Trim() ?? "";
        if (!_rankAllowsConfirm || name.Length == 0)
            return;
        var store = MapFlagManager.Instance;
        // Covers a picker that produced no marker: the store's default is tried first, then its
        // first id, then the literal "default".
        if (string.IsNullOrEmpty(_selectedMarkerId))
            _selectedMarkerId = !string.IsNullOrEmpty(store?.defaultMarkerId) ? store.defaultMarkerId
                : store?.markerIds.Count > 0 ? store.markerIds[0] : "default";
        // An edit passes neither tile nor coordinates, so this dialog cannot move an existing
        // flag.
        if (_editingFlagId.Length == 0)
            store?.AddFlag(_tile, name, _selectedColor, _selectedListId, _selectedMarkerId, _coordDisplay, _selectedInsigniaId);
        else
            store?.EditFlag(_editingFlagId, name, _selectedColor, _selectedListId, _selectedMarkerId, _selectedInsigniaId);
        // Both refreshes follow the store call so that they run after the change has been
        // requested.
        MapFlagsPanel.Instance?.RefreshAll(false);
        MapFlagViewController.Instance?.RefreshPins();
        Close();
    }

    /// <summary>
    /// When the root is this component's own node, hiding it runs OnDisable too, so the map block
    /// can be told to release twice in a row.
    /// </summary>
    public void Close()
    {
        _isOpen = false;
        SetMapBlock(false);
        Root.SetActive(false);
    }

    /// <summary>Takes or releases the dialog's one level of the map's input block.</summary>
    public void SetMapBlock(bool on) => _mapBlock.Set(on);

    static void Float(Vector2Int tile, string text) =>
        TerritoryManager.Instance?.ShowFloatingMessage(tile, text, 0, 1, false);

    /// <summary>
    /// Inserts each parent's name at the front, giving a path from the topmost node down for the
    /// log.
    /// </summary>
    static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
            names.Insert(0, n.Name);
        return string.Join("/", names);
    }

    void PopulateListDropdown(string? preselected)
    {
        if (listDropdown is null)
            return;
        // Without this, each opening would add another handler. It removes listeners added
        // elsewhere as well.
        listDropdown.OnValueChanged.RemoveAllListeners();
        listDropdown.ClearOptions();
        var lists = MapFlagManager.Instance?.Data.lists ?? [];
        listDropdown.AddOptions(lists.Select(l => RichText.Escape(l.name)));
        // FindIndex gives -1 for a null or unknown id, and Max turns that into 0, so a new flag
        // starts in the first list.
        var index = Math.Max(0, lists.FindIndex(l => l.id == preselected));
        _selectedListId = lists.Count > 0 ? lists[index].id : "general";
        listDropdown.SetValueWithoutNotify(index);
        listDropdown.RefreshShownValue();
        // Added after the value is set, and bound to the lists read above, so the chosen position
        // maps to the right id. A position outside the list leaves the selection as it was.
        listDropdown.OnValueChanged.AddListener(k =>
        {
            if (k >= 0 && k < lists.Count)
                _selectedListId = lists[k].id;
        });
    }
}
