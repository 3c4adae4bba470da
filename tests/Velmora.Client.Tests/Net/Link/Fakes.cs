/*
 * Subclasses of the game's panels and managers that turn calls from the link into text for tests
 * to compare. Apart from the held-orb getter, the overrides only append a line and do not call
 * their base, so the real behaviour does not run. Tests compare these lines exactly, so a change
 * of wording or order here must be made in their expected values too. Arguments left out of a line
 * go unchecked.
 */
using Velmora.Engine;
using Velmora.Client.Actions;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Fortifications;
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Net.Link;

// Owners that record what the link asked of them, one line per call, in one shared list.

public sealed class FakeChat : MultiChannelChatManager
{
    /// <summary>
    /// Has no list of its own: it must be assigned before the first call arrives, or the override
    /// throws a NullReferenceException. Sharing one list between fakes keeps the order of calls
    /// across owners.
    /// </summary>
    public List<string> Calls = null!;

    public override void AddMessage(string line, ChatChannel channel) => Calls.Add($"chat {channel} {line}");

    public override void AddSystemMessage(string text) => Calls.Add($"chat system {text}");

    public override void ReceiveWhisper(string? fromUsername, string? fromNationName, string? text) =>
        Calls.Add($"chat whisper {fromUsername} {fromNationName} {text}");

    /// <summary>
    /// The names are written in parameter order, removed before owner, which is the reverse of the
    /// two ids.
    /// </summary>
    public override void OnChatListRemove(string? ownerNationId, string? removedNationId, string? removedNationName, string? ownerNationName) =>
        Calls.Add($"chat list remove {ownerNationId} {removedNationId} {removedNationName} {ownerNationName}");
}

public sealed class FakeMessages : MessagesPanel
{
    public List<string> Calls = null!;

    public override void AddMessage(string sender, string content, MessageTab tab, long serverTimestamp = 0) =>
        Calls.Add($"messages {tab} {sender}: {content} @{serverTimestamp}");

    /// <summary>
    /// The nation name is not recorded; only the id is.
    /// </summary>
    public override void AddMessageWithNation(string sender, string content, string? nationId, string? nationName, MessageTab tab) =>
        Calls.Add($"messages {tab} {sender}: {content} nation {nationId}");

    public override void AddMessageWithTile(string sender, string content, int tileX, int tileY, MessageTab tab) =>
        Calls.Add($"messages {tab} {sender}: {content} tile {tileX},{tileY}");

    public override void ApplyServerMessages(string messagesJson) => Calls.Add($"messages stored {messagesJson}");
}

public sealed class FakeForts : FortificationManager
{
    public List<string> Calls = null!;

    public override void OnBuilt(int x, int y, string? nationId, long startedAtMs, long completeAtMs, string? tier, string? kind, int level) =>
        Calls.Add($"forts built {x},{y} {nationId} {startedAtMs} {completeAtMs} {tier} {kind} {level}");

    public override void OnRemoved(int x, int y, bool hidden) => Calls.Add($"forts removed {x},{y} {hidden}");

    /// <summary>
    /// The colour value is left out, so a matching line proves which nation was meant but not the
    /// shade.
    /// </summary>
    public override void OnNationColor(string? nationId, Color color) => Calls.Add($"forts colour {nationId}");
}

public sealed class FakeAllies : AlliesPanel
{
    public List<string> Calls = null!;

    public override void OnAllianceBrokenByServer(string? nationId) => Calls.Add($"allies broken {nationId}");

    /// <summary>
    /// Records the sender's id and the offer but not the sender's nation name.
    /// </summary>
    public override void ReceiveUniteInvite(long requestId, string? fromNationId, string? fromNationName, int paymentOffer) =>
        Calls.Add($"allies unite {requestId} {fromNationId} {paymentOffer}");
}

public sealed class FakeSettings : SettingsPanel
{
    public List<string> Calls = null!;

    public override void SetIncognito(bool on, long onAt, long blockedUntil) => Calls.Add($"settings incognito {on} {onAt} {blockedUntil}");

    /// <summary>
    /// The brackets make a blank password visible. Null and empty both print as [], so a test
    /// cannot tell them apart.
    /// </summary>
    public override void SetJoinPassword(string? password) => Calls.Add($"settings password [{password}]");

    public override void SetSuspendState(bool suspended, long suspendedAt) => Calls.Add($"settings suspend {suspended} {suspendedAt}");

    public override void SetMigrationCooldown(float secondsRemaining) => Calls.Add($"settings cooldown {secondsRemaining}");
}

public sealed class FakeBars : CombatBarController
{
    public List<string> Calls = null!;

    /// <summary>
    /// Whole floats print without a decimal point, as in 5/10. The regeneration rate is not
    /// recorded.
    /// </summary>
    public override void ApplyRemoteTileHP(int tileX, int tileY, float newTileHP, float tileMaxHP, float regenHPPerMin) =>
        Calls.Add($"bars hp {tileX},{tileY} {newTileHP}/{tileMaxHP}");
}

public sealed class FakeOrbs : OrbManager
{
    public List<string> Calls = null!;
    /// <summary>
    /// What the fake reports as held; a test fills it in before the link asks, and it is empty
    /// otherwise.
    /// </summary>
    public string[] Held = [];

    public override IReadOnlyCollection<string> GetHeldOrbKeys() => Held;

    public override void ApplyServerOrbData(string orbDataJson) => Calls.Add($"orbs data {orbDataJson}");

    public override void SyncHeldOrbsFromRecords() => Calls.Add("orbs sync");

    /// <summary>
    /// A HashSet promises no order, so the keys are sorted to give the same line on every run.
    /// </summary>
    public override void RestoreHeldOrbs(HashSet<string> keys) => Calls.Add($"orbs restore {string.Join(",", keys.Order())}");

    public override void ClearAllRecords() => Calls.Add("orbs clear");
}
