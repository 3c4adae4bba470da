using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;

namespace Velmora.Server.Advances;

/// <summary>
/// A Sovereign or Co-Sovereign moving some of the nation's transferable credits to another nation of the world, by
/// its name: through the credit-transfer request, or the chat's "/transfer_credits Nation" command. Only
/// transferable credits move, and they stay transferable with the receiver; the credits that belong to a nation
/// never leave it.
/// </summary>
public sealed partial class AdvancesTopic
{
    Reply TransferCredits(Call call)
    {
        var member = Member(call);
        var name = call.Request.RequireText("targetNationName", 256);
        var (left, target) = MoveCredits(call.Tx, server, member, name, call.Request.Int("amount"));
        return Reply.With(("newCredits", left.Credits + left.TransferableCredits), ("targetNationName", target.Name));
    }

    /// <summary>Moves the credits and tells both nations; a refusal says why nothing moved.</summary>
    public static (NationStats Left, Nation Target) MoveCredits(Tx tx, ServerContext server, Membership member, string targetName, int amount)
    {
        var nation = member.Nation;
        if (member.Rank < NationRank.CoSovereign)
            throw new Refusal("Only Sovereigns and Co-Sovereigns can transfer credits.");
        // The chat's command comes here as well as the request: neither moves credits for a player sworn elsewhere.
        Fealty.FealtyTopic.RefuseIfSworn(tx, member.AccountId, nation);
        if (amount <= 0)
            throw new Refusal("Amount must be a positive whole number.");
        var name = targetName.Trim();
        var target = NationOptions.NationOptionsTopic.FindByName(tx, nation.WorldId, name, nation.Id) ?? throw new Refusal($"No nation named {name}.");
        if (target.Id == nation.Id)
            throw new Refusal("You cannot transfer credits to your own nation.");
        EnsureStats(tx, nation);
        var own = StatsStore.Of(tx, nation.Id)!;
        if (own.TransferableCredits < amount)
            throw new Refusal(string.Create(CultureInfo.InvariantCulture, $"Your nation has only {own.TransferableCredits:N0} transferable credits."));
        EnsureStats(tx, target);
        if ((long)StatsStore.Of(tx, target.Id)!.TransferableCredits + amount > int.MaxValue)
            throw new Refusal($"{target.Name} cannot hold that many credits.");

        tx.Exec("UPDATE nation_stats SET transferable_credits = transferable_credits - $a WHERE nation_id = $n", ("$a", amount), ("$n", nation.Id));
        tx.Exec("UPDATE nation_stats SET transferable_credits = transferable_credits + $a WHERE nation_id = $n", ("$a", amount), ("$n", target.Id));
        var left = StatsStore.Of(tx, nation.Id)!;
        TellCredits(tx, server, nation.Id, left);
        TellCredits(tx, server, target.Id, StatsStore.Of(tx, target.Id)!);
        return (left, target);
    }
}
