/*
 * Takes a recipient and a text from the player and sends them by one of three routes, and takes in
 * what arrives from other nations. OpenComposer places and empties the dialog, OnSendClicked
 * checks the fields and picks the route, and OnCancelClicked closes the dialog after a send as
 * well as on cancel. The recipient's name alone tells a post to the own nation from mail.
 * _overPanel, set at each opening, decides whether ApplyPcLayout may move and scale the dialog.
 * Start must have run before the buttons respond.
 */
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// The dialog in which the player writes to a nation: mail to another nation, or a post to the own nation's tab of
/// the Messages panel. It also files the direct messages and shows the direct-message errors the server pushes.
/// It sits on an object that is always active, so the socket link finds it while the dialog is closed.
/// </summary>
public class MessageComposer : Behaviour
{
    public Node? composerPanel;
    public TextField? recipientInputField;
    public TextField? messageInputField;
    public Button? sendButton, cancelButton;
    public TextLabel? errorText;
    public MessagesPanel? messagesPanel;
    public NationPanelManager? nationPanelManager;
    public SettingsPanel? settingsPanel;
    public MembersPanel? membersPanel;
    public int maxMessageLength = 500;
    public float pcScale = 1.5f;
    /// <summary>
    /// The name of the panel the dialog was last opened over, null or empty when it stands on its
    /// own. It outlives closing, so a reopening by OnDirectMessageError keeps the same placement.
    /// </summary>
    string? _overPanel;

    /// <summary>
    /// The session's name comes first, then the nation panel's label without its markup, then a
    /// fixed text. OnSendClicked compares the recipient with this value, so it also decides what
    /// counts as the own nation.
    /// </summary>
    public string NationName =>
        !string.IsNullOrEmpty(SessionData.NationName) ? SessionData.NationName
        : nationPanelManager?.nationNameText is { Text.Length: > 0 } t ? RichText.Plain(t.Text) : "Your Nation";

    public string PlayerName =>
        !string.IsNullOrEmpty(SessionData.Username) ? SessionData.Username : membersPanel?.localPlayerName ?? "You";

    /// <summary>
    /// Hidden panels are searched too, since messages must be filed while the panel is closed.
    /// </summary>
    MessagesPanel? Messages => messagesPanel ?? MessagesPanel.Instance ?? Objects.FindFirst<MessagesPanel>(includeHidden: true);

    public bool IsOpen => composerPanel?.ActiveSelf ?? false;

    protected override void Start()
    {
        // A send button anchored near the left edge is moved to the middle. Its anchors and
        // position change together, because the position is measured from the anchors.
        if (sendButton?.Node.Transform is RectTransform send && send.AnchorMin.X < 0.1f)
        {
            send.AnchorMin = send.AnchorMax = new Vector2(0.5f, 0.5f);
            send.AnchoredPosition = new Vector2(-145, -113.8f);
        }
        sendButton?.OnClick.AddListener(OnSendClicked);
        cancelButton?.OnClick.AddListener(OnCancelClicked);
        if (messageInputField != null)
            messageInputField.CharacterLimit = maxMessageLength;
        composerPanel?.SetActive(false);
    }

    public void OpenComposer() => OpenComposer(NationName, null);

    /// <summary>
    /// Each opening empties the message and the error, so no draft carries over; a null recipient
    /// becomes an empty field. The fields are filled without notifying their listeners.
    /// </summary>
    public void OpenComposer(string? recipient, string? overPanel)
    {
        if (composerPanel == null)
            return;
        _overPanel = overPanel;
        var match = composerPanel.Get<MatchPanelSize>();
        if (string.IsNullOrEmpty(overPanel))
        {
            // Opened on its own it lets go of any panel it was last laid over.
            match?.SetTarget((string?)null);
            composerPanel.SetActive(true);
            ApplyPcLayout();
        }
        else
        {
            // Over a panel it takes that panel's place and size; its own frame is drawn as it is.
            match ??= composerPanel.Add<MatchPanelSize>();
            match.noSlice = true;
            match.SetTarget(overPanel);
            composerPanel.SetActive(true);
        }
        composerPanel.SetAsLastSibling();
        recipientInputField?.SetTextWithoutNotify(recipient ?? "");
        messageInputField?.SetTextWithoutNotify("");
        SetError("");
        messageInputField?.ActivateInputField();
    }

    /// <summary>Fills the recipient at once when the dialog is open (a reply target picked in the Messages panel).</summary>
    public void SetRecipientIfOpen(string nation)
    {
        if (IsOpen)
            recipientInputField?.SetTextWithoutNotify(nation);
    }

    void SetError(string text)
    {
        if (errorText == null)
            return;
        errorText.Text = ChatText.Outside(text);
        errorText.Node.SetActive(text.Length > 0);
    }

    /// <summary>
    /// Scales the dialog and lays it where the Messages panel stands, if that is showing. It does
    /// nothing on a phone or while the dialog is laid over another panel, whose place and size
    /// MatchPanelSize has taken.
    /// </summary>
    public void ApplyPcLayout()
    {
        if (Screen.IsPhone || !string.IsNullOrEmpty(_overPanel) || composerPanel == null)
            return;
        var rt = composerPanel.Rect();
        rt.LocalScale = new Vector3(pcScale, pcScale, 1);
        if (Messages is { } panel && panel.Node.ActiveInHierarchy && panel.Node.Transform is RectTransform messages)
            rt.AnchoredPosition = messages.AnchoredPosition;
    }

    public void OnSendClicked()
    {
        var recipient = recipientInputField?.Text.Trim() ?? "";
        var text = messageInputField?.Text.Trim() ?? "";
        if (recipient.Length == 0)
        {
            Log.Info("Must specify a recipient nation!");
            return;
        }
        if (text.Length == 0)
        {
            Log.Info("Cannot send empty message!");
            return;
        }
        // The length is taken after trimming, so spaces at the ends do not count towards the
        // limit.
        if (text.Length > maxMessageLength)
        {
            Log.Info($"Message too long! Max {maxMessageLength} characters.");
            return;
        }
        SfxManager.PlaySafe("chat_send_from_me");
        // Letter case is ignored, so the own nation's name in any casing becomes a post in the
        // Nation tab. Other names go by mail when the player is logged in with a world, and over
        // the socket otherwise.
        if (string.Equals(recipient, NationName, StringComparison.OrdinalIgnoreCase))
        {
            if (Messages is { } panel)
            {
                panel.AddMessage(PlayerName, text, MessagesPanel.MessageTab.Nation, 0);
                Log.Info("Message sent to your nation");
            }
        }
        else if (SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId))
            _ = SendMailAsync(recipient, text);
        else
            GameWebSocket.Instance?.SendDirectMessage(recipient, text);
        // The dialog closes without waiting for the mail; a refusal shows up later as a chat line
        // from SendMailAsync.
        OnCancelClicked();
    }

    public void OnCancelClicked()
    {
        composerPanel?.SetActive(false);
        recipientInputField?.SetTextWithoutNotify("");
        messageInputField?.SetTextWithoutNotify("");
    }

    /// <summary>Sends mail; a refusal, or mail lost on the way, becomes a "[System] " line in the chat.</summary>
    public static async Task SendMailAsync(string recipient, string text)
    {
        // Null or empty means the mail was accepted; an exception is turned into an error text so
        // that both kinds of failure reach the chat by the same path.
        string? error;
        try
        {
            error = await ServerServiceLocator.Service.SendNationMailAsync(SessionData.WorldId, recipient, text);
        }
        catch (Exception e)
        {
            Log.Warning("[MessageComposer] Mail could not be sent: " + e.Message);
            error = "Failed to send message.";
        }
        if (!string.IsNullOrEmpty(error))
            (MultiChannelChatManager.Instance ?? Objects.FindFirst<MultiChannelChatManager>())?.AddSystemMessage(ChatText.Outside(error));
    }

    /// <summary>
    /// Shows the error in the dialog, or logs it when there is no error label, and opens the dialog
    /// either way. The input fields are left as they are.
    /// </summary>
    public virtual void OnDirectMessageError(string? error)
    {
        if (errorText != null)
            SetError(error ?? "");
        else
            Log.Warning("[MessageComposer] Send failed: " + error);
        composerPanel?.SetActive(true);
        ApplyPcLayout();
    }

    public virtual void ReceiveMessageFromOtherNation(string? senderNation, string? message)
    {
        // The settings panel is looked up even while hidden, as its switch applies when it is
        // closed too. If none is found, the message is let through.
        var settings = settingsPanel ?? Objects.FindFirst<SettingsPanel>(includeHidden: true);
        if (settings is { isBlockingChatInvitations: true })
        {
            Log.Info("Blocked incoming message from " + senderNation + " — nation has chat blocking enabled.");
            return;
        }
        if (Messages is not { } panel)
            return;
        panel.AddMessage(senderNation ?? "", message ?? "", MessagesPanel.MessageTab.Others, 0);
        SfxManager.PlaySafe("chat_from_chat_list");
        Log.Info("Received message from " + senderNation);
    }
}
