using Velmora.Server.Core;
using Velmora.Server.Worlds;

namespace Velmora.Server.Nations;

/// <summary>The checks a nation route makes of its caller: in which nation, at which rank.</summary>
public static class NationCalls
{
    public const string NotInNation = "You are not in a nation.";

    public static Membership? Membership(this Call call) =>
        NationStore.MemberOf(call.Tx, call.Caller.AccountId, call.WorldId());

    public static Membership RequireMember(this Call call) => call.Membership() ?? throw new Refusal(NotInNation);

    public static Membership RequireRank(this Call call, NationRank rank)
    {
        var membership = call.RequireMember();
        return membership.Rank >= rank ? membership : throw new Refusal("Your rank is too low for that.");
    }

    /// <summary>The rank, and no oath to another nation: what every action taken for the nation asks.</summary>
    public static Membership RequireActing(this Call call, NationRank rank)
    {
        var membership = call.RequireRank(rank);
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, membership.AccountId, membership.Nation);
        return membership;
    }
}
