/*
 * Serves the map flag routes and the ping socket message. A changing route first checks rank
 * through RequireActing, then validates the request, writes through FlagStore and calls Announce;
 * a Refusal thrown on the way stops it before the write. Pushes wait for the commit, and the flag
 * push carries no data, so clients fetch the new state through Load. Pings store nothing: they are
 * checked, then sent on to the nation and its allies.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Territory;

namespace Velmora.Server.Flags;

/// <summary>
/// The nation's shared map flags and their lists, and map pings. A Commander places and edits flags and names lists,
/// a Captain deletes flags, a General stars them and a Co-Sovereign locks them; a locked flag can be neither edited
/// nor deleted until it is unlocked. Every change is pushed to the nation as "map_flags_updated", which makes each
/// member's game load the flags again. A ping goes to the sender's nation and its allies, with the nation's name, never back to the sender.
/// </summary>
public sealed class FlagsTopic(ServerContext server) : ITopic
{
    /// <summary>
    /// Counts the whole nation's flags, not those of one list.
    /// </summary>
    public const int MaxFlags = 500;
    public const int MaxFlagName = 20;
    public const int MaxListName = 10;
    /// <summary>
    /// On top of the numbered lists, so a nation has at most 5 + 5 = 10.
    /// </summary>
    public const int MaxAddedLists = 5;
    /// <summary>
    /// Also the length limit passed when reading list and flag ids.
    /// </summary>
    const int MaxPictureId = 64;
    const int MaxCoordText = 40;

    /// <summary>
    /// Looked up once, for the date stamped on new flags.
    /// </summary>
    static readonly TimeZoneInfo UkZone = FindUkZone();

    public void CreateSchema(Tx tx) => FlagStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/map-flags/{worldId}", Load);
        routes.Player("POST", "/map-flags/create", Create);
        routes.Player("POST", "/map-flags/edit", Edit);
        routes.Player("POST", "/map-flags/delete", Delete);
        routes.Player("POST", "/map-flags/favorite", Favourite);
        routes.Player("POST", "/map-flags/lock", Lock);
        routes.Player("POST", "/map-flags/list/add", AddList);
        routes.Player("POST", "/map-flags/list/rename", RenameList);
        routes.Player("POST", "/map-flags/list/delete", DeleteList);
    }

    /// <summary>
    /// Pings run through the server's queue, which supplies the transaction that Ping needs for its
    /// membership and alliance lookups.
    /// </summary>
    public void MapSocket(SocketHub hub) =>
        hub.On("map_ping", (client, message) => server.Queue.Run(tx => Ping(tx, client, message)));

    /// <summary>
    /// Needs membership only, no rank; myRank lets the client know what the player may do.
    /// </summary>
    Reply Load(Call call)
    {
        // A player without a nation gets an ordinary empty answer, not a refusal.
        if (call.Membership() is not { } member)
            return Reply.With(("lists", Array.Empty<object>()), ("flags", Array.Empty<object>()), ("myRank", (int)NationRank.None));
        var lists = FlagStore.Lists(call.Tx, member.Nation.Id).Select(l => new { id = l.Id, name = l.Name }).ToArray();
        var flags = FlagStore.Flags(call.Tx, member.Nation.Id).Select(Dto).ToArray();
        return Reply.With(("lists", lists), ("flags", flags), ("myRank", (int)member.Rank));
    }

    Reply Create(Call call)
    {
        var member = call.RequireActing(NationRank.Commander);
        var request = call.Request;
        var nationId = member.Nation.Id;
        // A missing coordinate becomes -1 and is judged by OnMap, instead of passing for tile 0.
        var (x, y) = (request.Int("tileX", -1), request.Int("tileY", -1));
        if (!TerritoryRules.OnMap(x, y))
            throw new Refusal("That tile is not on the map.");
        // Asked before the insert, so that the player gets a readable refusal and not a database
        // error.
        if (FlagStore.TileFlagged(call.Tx, nationId, x, y))
            throw new Refusal("That tile already has a flag.");
        // With 499 flags one more is accepted; with 500 it is refused.
        if (FlagStore.FlagCount(call.Tx, nationId) >= MaxFlags)
            throw new Refusal($"Your nation already has {MaxFlags} flags.");
        // The helpers throw a Refusal on bad input while the row is being built, so nothing has
        // been written by then.
        var flag = new FlagRow(Ids.New(), FlagName(request), x, y, Clean(request.Text("coordDisplay", MaxCoordText)),
            Channel(request, "colorR"), Channel(request, "colorG"), Channel(request, "colorB"), ListOf(call, nationId),
            PictureId(request, "markerId"), PictureId(request, "insigniaId"), false, false, Today(call.Tx));
        FlagStore.InsertFlag(call.Tx, nationId, flag);
        Announce(call.Tx, nationId);
        return Reply.With(("flag", Dto(flag)));
    }

    /// <summary>
    /// A full replacement, not a patch: a colour left out becomes 1, a list left out becomes the
    /// first list and a picture left out becomes empty. The tile cannot be changed.
    /// </summary>
    Reply Edit(Call call)
    {
        var member = call.RequireActing(NationRank.Commander);
        var request = call.Request;
        var flag = Unlocked(call, member, "edited");
        flag = flag with
        {
            Name = FlagName(request),
            ColorR = Channel(request, "colorR"),
            ColorG = Channel(request, "colorG"),
            ColorB = Channel(request, "colorB"),
            ListId = ListOf(call, member.Nation.Id),
            MarkerId = PictureId(request, "markerId"),
            InsigniaId = PictureId(request, "insigniaId"),
        };
        FlagStore.UpdateFlag(call.Tx, member.Nation.Id, flag);
        Announce(call.Tx, member.Nation.Id);
        return Reply.Ok();
    }

    Reply Delete(Call call)
    {
        var member = call.RequireActing(NationRank.Captain);
        var flag = Unlocked(call, member, "deleted");
        FlagStore.DeleteFlag(call.Tx, member.Nation.Id, flag.Id);
        Announce(call.Tx, member.Nation.Id);
        return Reply.Ok();
    }

    /// <summary>
    /// A toggle, so sending it twice restores the old state. It works on locked flags too, since it
    /// uses Existing and not Unlocked.
    /// </summary>
    Reply Favourite(Call call)
    {
        var member = call.RequireActing(NationRank.General);
        var flag = Existing(call, member);
        FlagStore.UpdateFlag(call.Tx, member.Nation.Id, flag with { IsFavorited = !flag.IsFavorited });
        Announce(call.Tx, member.Nation.Id);
        // The flag variable still holds the old row, so the new state is its opposite.
        return Reply.With(("isFavorited", !flag.IsFavorited));
    }

    /// <summary>
    /// Must use Existing: Unlocked would refuse a locked flag, and no lock could ever be taken off.
    /// </summary>
    Reply Lock(Call call)
    {
        var member = call.RequireActing(NationRank.CoSovereign);
        var flag = Existing(call, member);
        FlagStore.UpdateFlag(call.Tx, member.Nation.Id, flag with { IsLocked = !flag.IsLocked });
        Announce(call.Tx, member.Nation.Id);
        return Reply.With(("isLocked", !flag.IsLocked));
    }

    Reply AddList(Call call)
    {
        var member = call.RequireActing(NationRank.Commander);
        // Only added lists count; renaming numbered ones does not bring the limit nearer.
        if (FlagStore.AddedListCount(call.Tx, member.Nation.Id) >= MaxAddedLists)
            throw new Refusal("Your nation has no room for another list.");
        var id = Ids.New();
        var name = ListName(call.Request);
        FlagStore.PutList(call.Tx, member.Nation.Id, id, name);
        Announce(call.Tx, member.Nation.Id);
        return Reply.With(("list", new { id, name }));
    }

    Reply RenameList(Call call)
    {
        var member = call.RequireActing(NationRank.Commander);
        // Numbered lists pass even without a row; PutList then writes their first one.
        var listId = KnownList(call, member.Nation.Id, call.Request.RequireText("listId", MaxPictureId));
        FlagStore.PutList(call.Tx, member.Nation.Id, listId, ListName(call.Request));
        Announce(call.Tx, member.Nation.Id);
        return Reply.Ok();
    }

    Reply DeleteList(Call call)
    {
        var member = call.RequireActing(NationRank.Commander);
        var listId = KnownList(call, member.Nation.Id, call.Request.RequireText("listId", MaxPictureId));
        // The first list takes in the flags of deleted lists and is the default for flags that
        // name none, so it has to stay.
        if (listId == "list_1")
            throw new Refusal("The first list cannot be deleted.");
        FlagStore.DeleteList(call.Tx, member.Nation.Id, listId);
        Announce(call.Tx, member.Nation.Id);
        return Reply.Ok();
    }

    /// <summary>
    /// Returns false, sending nothing, for a malformed message, a tile off the map or a sender
    /// without a nation.
    /// </summary>
    bool Ping(Tx tx, SocketClient client, JsonElement message)
    {
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. For
        // a number such as 1.5 it returns false, and the ping is dropped.
        if (!message.TryGetProperty("x", out var xs) || !message.TryGetProperty("y", out var ys)
            || xs.ValueKind != JsonValueKind.Number || ys.ValueKind != JsonValueKind.Number || !xs.TryGetInt32(out var x) || !ys.TryGetInt32(out var y) || !TerritoryRules.OnMap(x, y))
            return false;
        if (NationStore.MemberOf(tx, client.AccountId, client.WorldId) is not { } member)
            return false;
        var ping = Wire.Message("map_ping", new { from = client.Username, nation = member.Nation.Name, x, y });
        // Read now, while the transaction is open; the callback below runs after it and uses only
        // the finished list.
        var allies = Allies(tx, member.Nation.Id);
        tx.AfterCommit(() =>
        {
            // The sender's own connection is left out here and for the allies.
            server.Hub.SendToNation(member.Nation.Id, ping, except: client);
            foreach (var ally in allies)
                server.Hub.SendToNation(ally, ping, except: client);
        });
        return true;
    }

    static List<string> Allies(Tx tx, string nationId) => Diplomacy.AllianceStore.AlliesOf(tx, nationId);

    /// <summary>
    /// Sent only after the commit, since members reload at once and would otherwise read the old
    /// flags.
    /// </summary>
    void Announce(Tx tx, string nationId) =>
        tx.AfterCommit(() => server.Hub.SendToNation(nationId, Wire.Message("map_flags_updated")));

    /// <summary>
    /// Looks only among the member's own nation's flags, so another nation's flag id is answered as
    /// gone.
    /// </summary>
    static FlagRow Existing(Call call, Membership member)
    {
        var flagId = call.Request.RequireText("flagId", MaxPictureId);
        return FlagStore.Flag(call.Tx, member.Nation.Id, flagId) ?? throw new Refusal("That flag is gone.");
    }

    /// <summary>
    /// The gate for edits and deletes; change is the past participle put into the refusal, such as
    /// "edited".
    /// </summary>
    static FlagRow Unlocked(Call call, Membership member, string change)
    {
        var flag = Existing(call, member);
        return flag.IsLocked ? throw new Refusal($"That flag is locked and cannot be {change}.") : flag;
    }

    /// <summary>
    /// The length is measured after cleaning, so a name of spaces alone is empty and refused, while
    /// spaces around a name of 20 characters do no harm.
    /// </summary>
    static string FlagName(Request request)
    {
        var name = Clean(request.Text("name", 200));
        return name.Length is > 0 and <= MaxFlagName ? name : throw new Refusal($"A flag's name has 1 to {MaxFlagName} characters.");
    }

    /// <summary>
    /// Cleaned and measured like a flag's name, with the shorter limit.
    /// </summary>
    static string ListName(Request request)
    {
        var name = Clean(request.Text("name", 200));
        return name.Length is > 0 and <= MaxListName ? name : throw new Refusal($"A list's name has 1 to {MaxListName} characters.");
    }

    /// <summary>The flag's list: one of the nation's lists, the first one when none is named.</summary>
    static string ListOf(Call call, string nationId)
    {
        var listId = call.Request.Text("listId", MaxPictureId);
        return string.IsNullOrEmpty(listId) ? "list_1" : KnownList(call, nationId, listId);
    }

    /// <summary>
    /// Checks against the merged lists, so an unrenamed "list_4" is known although it has no row.
    /// Returns the id so that it can be used inline.
    /// </summary>
    static string KnownList(Call call, string nationId, string listId) =>
        FlagStore.Lists(call.Tx, nationId).Any(l => l.Id == listId) ? listId : throw new Refusal("There is no such list.");

    /// <summary>
    /// Empty is allowed and means no picture was given. Otherwise only ASCII letters, digits,
    /// underscore, hyphen and space pass; "a/b" is refused.
    /// </summary>
    static string PictureId(Request request, string key)
    {
        var id = request.Text(key, MaxPictureId) ?? "";
        return id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ') ? id : throw new Refusal("Unknown picture.");
    }

    /// <summary>
    /// Missing gives 1, full strength; outside values are pulled to the nearest end, so 1.7 becomes
    /// 1 and -0.2 becomes 0.
    /// </summary>
    static float Channel(Request request, string key) => Math.Clamp(request.Float(key, 1), 0, 1);

    /// <summary>
    /// Null becomes empty. Control characters inside are dropped, not replaced by spaces: "a", tab,
    /// "b" becomes "ab".
    /// </summary>
    static string Clean(string? text) => new((text ?? "").Trim().Where(c => !char.IsControl(c)).ToArray());

    /// <summary>
    /// The UK calendar day: 23:30 UTC on 31 July is already 01/08 there. The invariant culture
    /// keeps the slashes, whatever the server's locale.
    /// </summary>
    static string Today(Tx tx) =>
        TimeZoneInfo.ConvertTime(tx.Now, UkZone).ToString("dd/MM/yy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Falls back to UTC on a system without usable zone data; an exception here would break the
    /// static field and with it the whole class.
    /// </summary>
    static TimeZoneInfo FindUkZone()
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById("Europe/London");
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.Utc;
        }
    }

    /// <summary>
    /// The flag as clients receive it, shared by Load and Create; the property names are the JSON
    /// keys, so renaming one changes the protocol.
    /// </summary>
    static object Dto(FlagRow f) => new
    {
        id = f.Id,
        name = f.Name,
        tileX = f.TileX,
        tileY = f.TileY,
        coordDisplay = f.CoordDisplay,
        colorR = f.ColorR,
        colorG = f.ColorG,
        colorB = f.ColorB,
        listId = f.ListId,
        markerId = f.MarkerId,
        insigniaId = f.InsigniaId,
        isFavorited = f.IsFavorited,
        isLocked = f.IsLocked,
        createdDate = f.CreatedDate,
    };
}
