using System.Globalization;
using Velmora.Server.Accounts;
using Velmora.Server.Advances;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Profiles;
using Velmora.Server.Socket;
using Velmora.Server.Stats;

namespace Velmora.Server.Chat;

/// <summary>
/// The chat's credit commands: "/credits" and "/bankcredits" show what the nation and the player hold, and the
/// transfers move transferable credits between a nation's treasury and players' banks. A player's bank is the one
/// crest rewards are paid into; it follows the player from nation to nation. Each transfer takes from one side and
/// gives to the other in the command's one transaction, or refuses and moves nothing.
/// </summary>
public sealed partial class ChatTopic
{
    static string N0(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    void NationCredits(Tx tx, SocketClient client, Membership? member)
    {
        if (member is null)
        {
            System(tx, client, "Join a nation to hold credits.");
            return;
        }
        AdvancesTopic.EnsureStats(tx, member.Nation);
        var stats = StatsStore.Of(tx, member.Nation.Id)!;
        System(tx, client, $"{Markup.Literal(member.Nation.Name)} holds {N0(stats.Credits)} non-transferable and " +
                           $"{N0(stats.TransferableCredits)} transferable credits ({N0((long)stats.Credits + stats.TransferableCredits)} in all).");
    }

    void BankCredits(Tx tx, SocketClient client) =>
        System(tx, client, $"Your bank holds {N0(CrestStore.Bank(tx, client.AccountId))} credits.");

    /// <summary>
    /// "/transfer_credits Player|Nation NAME AMOUNT" and "/transfer_BankCredits Player|Nation NAME AMOUNT". The name
    /// may hold blanks: the amount is the last word.
    /// </summary>
    void Transfer(Tx tx, SocketClient client, Membership? member, string word, string rest)
    {
        var fromBank = word == "/transfer_bankcredits";
        var command = fromBank ? "/transfer_BankCredits" : "/transfer_credits";
        var toPlayer = rest.StartsWith("Player ", StringComparison.OrdinalIgnoreCase);
        if (!toPlayer && !rest.StartsWith("Nation ", StringComparison.OrdinalIgnoreCase))
        {
            System(tx, client, "Usage: " + command + " Player|Nation <name> <amount>");
            return;
        }
        if (!fromBank && (member is null || member.Rank < NationRank.CoSovereign))
        {
            System(tx, client, "Only Sovereigns and Co-Sovereigns can transfer credits.");
            return;
        }
        // Credits go to players at the Sovereign's word alone, as the game's rank help tells its players.
        if (!fromBank && toPlayer && member!.Rank < NationRank.Sovereign)
        {
            System(tx, client, "Only the Sovereign can transfer credits to players.");
            return;
        }
        var args = rest[7..].Trim();
        var cut = args.LastIndexOf(' ');
        if (cut < 1)
        {
            System(tx, client, "Usage: " + command + (toPlayer ? " Player" : " Nation") + " <name> <amount>");
            return;
        }
        var name = args[..cut].Trim();
        if (!int.TryParse(args[(cut + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
        {
            System(tx, client, "Amount must be a positive whole number.");
            return;
        }
        try
        {
            System(tx, client, (fromBank, toPlayer) switch
            {
                (false, true) => NationToBank(tx, member!, name, amount),
                (false, false) => NationToNation(tx, member!, name, amount),
                (true, true) => BankToBank(tx, client, name, amount),
                (true, false) => BankToNation(tx, client, name, amount),
            });
        }
        catch (Refusal refusal)
        {
            // The refusal is plain text, and may name the player or nation asked for.
            System(tx, client, Markup.Literal(refusal.Message));
        }
    }

    string NationToNation(Tx tx, Membership member, string name, int amount)
    {
        var (_, target) = AdvancesTopic.MoveCredits(tx, server, member, name, amount);
        return $"Transferred {N0(amount)} credits to {Markup.Literal(target.Name)}.";
    }

    /// <summary>The Sovereign puts some of the nation's transferable credits in a player's bank, their own too.</summary>
    string NationToBank(Tx tx, Membership member, string name, int amount)
    {
        var nation = member.Nation;
        // The nation's credits are spent for it, which no player sworn to another nation may do.
        Fealty.FealtyTopic.RefuseIfSworn(tx, member.AccountId, nation);
        var target = AccountStore.ByName(tx, name) ?? throw new Refusal($"No player named {name}.");
        AdvancesTopic.EnsureStats(tx, nation);
        var own = StatsStore.Of(tx, nation.Id)!;
        if (own.TransferableCredits < amount)
            throw new Refusal($"Your nation has only {N0(own.TransferableCredits)} transferable credits.");
        tx.Exec("UPDATE nation_stats SET transferable_credits = transferable_credits - $a WHERE nation_id = $n", ("$a", amount), ("$n", nation.Id));
        CrestStore.Deposit(tx, target.Id, amount);
        AdvancesTopic.TellCredits(tx, server, nation.Id, StatsStore.Of(tx, nation.Id)!);
        TellBank(tx, target.Id);
        if (target.Id != member.AccountId)
        {
            // A player outside a nation in hiding is not told its name.
            var giver = NationStore.CurrentNationId(tx, target.Id, nation.WorldId) == nation.Id ? nation.Name
                : NationOptions.NationOptionsTopic.AsSeenByOthers(tx, nation).Name;
            TellReceiver(tx, target.Id, giver.Length > 0 ? $"{Markup.Literal(giver)} put {N0(amount)} credits in your bank."
                : $"A nation in hiding put {N0(amount)} credits in your bank.");
        }
        return target.Id == member.AccountId
            ? $"Put {N0(amount)} of {Markup.Literal(nation.Name)}'s credits in your bank."
            : $"Put {N0(amount)} of {Markup.Literal(nation.Name)}'s credits in {Markup.Literal(target.Username)}'s bank.";
    }

    string BankToBank(Tx tx, SocketClient client, string name, int amount)
    {
        var target = AccountStore.ByName(tx, name) ?? throw new Refusal($"No player named {name}.");
        if (target.Id == client.AccountId)
            throw new Refusal("Those credits are in your bank already.");
        Withdraw(tx, client.AccountId, amount);
        CrestStore.Deposit(tx, target.Id, amount);
        TellBank(tx, client.AccountId);
        TellBank(tx, target.Id);
        TellReceiver(tx, target.Id, $"{Markup.Literal(client.Username)} sent {N0(amount)} credits to your bank.");
        return $"Sent {N0(amount)} credits from your bank to {Markup.Literal(target.Username)}'s bank.";
    }

    /// <summary>Bank credits go into a nation's treasury as transferable credits; the player's own nation too.</summary>
    string BankToNation(Tx tx, SocketClient client, string name, int amount)
    {
        var target = NationOptions.NationOptionsTopic.FindByName(tx, client.WorldId, name, NationStore.CurrentNationId(tx, client.AccountId, client.WorldId))
            ?? throw new Refusal($"No nation named {name}.");
        AdvancesTopic.EnsureStats(tx, target);
        if ((long)StatsStore.Of(tx, target.Id)!.TransferableCredits + amount > int.MaxValue)
            throw new Refusal($"{target.Name} cannot hold that many credits.");
        Withdraw(tx, client.AccountId, amount);
        tx.Exec("UPDATE nation_stats SET transferable_credits = transferable_credits + $a WHERE nation_id = $n", ("$a", amount), ("$n", target.Id));
        AdvancesTopic.TellCredits(tx, server, target.Id, StatsStore.Of(tx, target.Id)!);
        TellBank(tx, client.AccountId);
        return $"Moved {N0(amount)} credits from your bank to {Markup.Literal(target.Name)}'s treasury.";
    }

    /// <summary>Takes credits out of a player's bank in one guarded step, so that a bank never goes below 0.</summary>
    static void Withdraw(Tx tx, string accountId, int amount)
    {
        var taken = tx.Exec("UPDATE crest_banks SET credits = credits - $c WHERE account_id = $a AND credits >= $c", ("$a", accountId), ("$c", amount));
        if (taken != 1)
            throw new Refusal($"Your bank holds only {N0(CrestStore.Bank(tx, accountId))} credits.");
    }

    void TellBank(Tx tx, string accountId)
    {
        var message = Crests.BankMessage(tx, accountId);
        tx.AfterCommit(() => server.Hub.SendToAccount(accountId, message));
    }

    void TellReceiver(Tx tx, string accountId, string text)
    {
        var message = Wire.Message("system_message", new { text });
        tx.AfterCommit(() => server.Hub.SendToAccount(accountId, message));
    }
}
