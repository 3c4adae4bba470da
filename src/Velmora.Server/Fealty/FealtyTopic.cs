using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Fealty;

/// <summary>
/// The fealty status and the oath. Both answer without the client's version headers, as the game sends them.
/// A refusal is an ordinary answer with "success" false.
/// </summary>
public sealed class FealtyTopic : ITopic
{
    public const string NotInNation = "You are not in a nation.";

    public void CreateSchema(Tx tx) => FealtyStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/fealty/status", Status);
        routes.Player("POST", "/fealty/swear", Swear);
    }

    static string WorldOf(string? given) =>
        string.IsNullOrEmpty(given) ? throw new Refusal("Which world?") : given;

    static Reply Status(Call call)
    {
        var worldId = WorldOf(call.Request.QueryValue("worldId"));
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId);
        var tiers = new object[FealtyStore.TierCount];
        for (var t = 0; t < tiers.Length; t++)
        {
            var record = FealtyStore.Live(call.Tx, call.Caller.AccountId, worldId, t);
            tiers[t] = new
            {
                tier = t,
                hasFealtyRecord = record is not null,
                fealtyNationId = record?.NationId ?? "",
                fealtyNationName = record?.NationName ?? "",
                endTime = record?.EndTime ?? 0,
            };
        }
        var current = member is null ? null : FealtyStore.Live(call.Tx, call.Caller.AccountId, worldId, FealtyStore.TierOf(member.Nation.Level));
        return Reply.With(
            ("hasFealtyRecord", current is not null),
            ("fealtyNationId", current?.NationId ?? ""),
            ("fealtyNationName", current?.NationName ?? ""),
            ("endTime", current?.EndTime ?? 0),
            ("tiers", tiers));
    }

    /// <summary>Swears to the player's current nation; swearing again to it runs the binding on.</summary>
    static Reply Swear(Call call)
    {
        var worldId = WorldOf(call.Request.Text("worldId", 64));
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId) ?? throw new Refusal(NotInNation);
        if (FealtyStore.Blocking(call.Tx, call.Caller.AccountId, member.Nation) is { } bound)
            return Refused(bound, call.Tx.NowSeconds);
        var record = FealtyStore.Touch(call.Tx, call.Caller.AccountId, member.Nation);
        return Reply.With(("fealtyNationId", record.NationId), ("fealtyNationName", record.NationName), ("endTime", record.EndTime));
    }

    /// <summary>The refusal for a player bound elsewhere, with the binding for the client's gate.</summary>
    public static Reply Refused(FealtyRecord bound, long nowSeconds) => Reply.With(
        ("fealtyBlocked", true),
        ("fealtyNationId", bound.NationId),
        ("fealtyNationName", bound.NationName),
        ("fealtyEndTime", bound.EndTime)) with
    {
        Success = false,
        Error = SwornText(bound, nowSeconds),
    };

    /// <summary>Every action for a nation refuses a player sworn to another of its tier, before it changes anything.</summary>
    public static void RefuseIfSworn(Tx tx, string accountId, Nation nation)
    {
        if (FealtyStore.Blocking(tx, accountId, nation) is { } bound)
            throw new Refusal(SwornText(bound, tx.NowSeconds));
    }

    static string SwornText(FealtyRecord bound, long nowSeconds) =>
        $"You are sworn to {bound.NationName} for another {Remaining(bound.EndTime - nowSeconds)}.";

    static string Remaining(long seconds) => seconds >= 3600 ? $"{seconds / 3600}h {seconds / 60 % 60:00}m" : $"{seconds / 60}m {seconds % 60:00}s";
}
