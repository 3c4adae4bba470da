using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;

namespace Velmora.Server.Advances;

/// <summary>
/// A Sovereign or Co-Sovereign moving some of the nation's transferable credits to another nation of the world, by
/// its name. Only transferable credits move, and they stay transferable with the receiver; the credits that belong
/// to a nation never leave it.
/// </summary>
public sealed partial class AdvancesTopic
{
    Reply TransferCredits(Call call)
    {
        var member = Member(call);
        var nation = member.Nation;
        if (member.Rank < NationRank.CoSovereign)
            throw new Refusal("Only Sovereigns and Co-Sovereigns can transfer credits.");
        var name = call.Request.RequireText("targetNationName", 256).Trim();
        var amount = call.Request.Int("amount");
        if (amount <= 0)
            throw new Refusal("Amount must be a positive whole number.");
        var target = NationStore.ByName(call.Tx, nation.WorldId, name) ?? throw new Refusal($"No nation named {name}.");
        if (target.Id == nation.Id)
            throw new Refusal("You cannot transfer credits to your own nation.");
        var own = StatsStore.Of(call.Tx, nation.Id)!;
        if (own.TransferableCredits < amount)
            throw new Refusal($"Your nation has only {own.TransferableCredits:N0} transferable credits.");
        EnsureStats(call.Tx, target);
        if ((long)StatsStore.Of(call.Tx, target.Id)!.TransferableCredits + amount > int.MaxValue)
            throw new Refusal($"{target.Name} cannot hold that many credits.");

        call.Tx.Exec("UPDATE nation_stats SET transferable_credits = transferable_credits - $a WHERE nation_id = $n", ("$a", amount), ("$n", nation.Id));
        call.Tx.Exec("UPDATE nation_stats SET transferable_credits = transferable_credits + $a WHERE nation_id = $n", ("$a", amount), ("$n", target.Id));
        var left = StatsStore.Of(call.Tx, nation.Id)!;
        TellCredits(call.Tx, nation.Id, left);
        TellCredits(call.Tx, target.Id, StatsStore.Of(call.Tx, target.Id)!);
        return Reply.With(("newCredits", left.Credits + left.TransferableCredits), ("targetNationName", target.Name));
    }
}
