/*
 * Shows a text field for one list's name and hands the trimmed result to MapFlagManager. Open
 * stores the list id that OnConfirm later uses, so it has to come first. While the dialog is up it
 * holds a map input block, which Close, disabling and destruction all release.
 */
using Velmora.Client.Map;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>Renames a flag list; opened by a second quick click on the list's tab.</summary>
public sealed class TabRenameDialog : Single<TabRenameDialog>
{
    const int NameLimit = 10;

    public Node? dialogRoot;
    public TextField? nameInput;
    public Button? confirmButton, cancelButton;

    string _listId = "";
    /// <summary>
    /// Tells Start that Open has already run, so that it does not hide a dialog that was just
    /// shown.
    /// </summary>
    bool _openedBeforeStart;
    readonly MapInputBlock _mapBlock = new();

    Node Root => dialogRoot ?? Node;

    protected override void Awake()
    {
        if (nameInput is not null)
            nameInput.CharacterLimit = NameLimit;
        confirmButton?.OnClick.AddListener(OnConfirm);
        cancelButton?.OnClick.AddListener(Close);
    }

    protected override void Start()
    {
        if (!_openedBeforeStart)
            Root.SetActive(false);
        _openedBeforeStart = false;
    }

    protected override void Update()
    {
        if (Node.ActiveInHierarchy && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            OnConfirm();
    }

    protected override void OnDisable() => SetMapBlock(false);

    protected override void OnDestroy() => SetMapBlock(false);

    public void Open(string listId, string currentName)
    {
        _listId = listId;
        nameInput?.SetTextWithoutNotify(currentName);
        // An inactive node may get its Start only after the activation below, hence the flag is
        // set before SetActive.
        if (Instance != this || !Node.ActiveInHierarchy)
            _openedBeforeStart = true;
        Root.SetActive(true);
        Root.SetAsLastSibling();
        SetMapBlock(true);
        nameInput?.Select();
        nameInput?.ActivateInputField();
    }

    public void OnConfirm()
    {
        var name = nameInput?.Text.Trim() ?? "";
        // A blank or all-space name sends nothing and leaves the dialog open for another try.
        if (name.Length == 0)
            return;
        MapFlagManager.Instance?.RenameList(_listId, name);
        MapFlagsPanel.Instance?.RefreshAll(false);
        Close();
    }

    public void Close()
    {
        SetMapBlock(false);
        Root.SetActive(false);
    }

    public void SetMapBlock(bool on) => _mapBlock.Set(on);
}
