/*
 * Reads and changes the nation's shared map flags through the server's /map-flags routes. Each
 * change builds a JsonBody, posts it and shrinks the reply: creating a flag or a list gives back
 * the server's record or null, and the other changes give a bool by way of PostFlag. Only
 * LoadMapFlagsAsync keeps the server's refusal text. No flag is cached here, so a caller keeps its
 * own picture current from the returned record or by loading again.
 */
namespace Velmora.Client.Net;

// The nation's shared map flags and the named lists that hold them. The server's refusal texts of
// the single-flag and list actions are not passed on: those callers only need to know it failed.
public partial class NetworkServerService
{
    public async Task<MapFlagsResult> LoadMapFlagsAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawMapFlagsResponse>(await Get("/map-flags/" + worldId, true, 0));
        // No reply leaves ErrorMessage unset, while a refusal just below carries whatever text the
        // server gave.
        if (raw == null)
            return new MapFlagsResult { Success = false };
        if (!raw.success)
            return new MapFlagsResult { Success = false, ErrorMessage = raw.error };
        // Missing arrays become empty ones, so after a success Lists and Flags can be walked
        // without a null check.
        return new MapFlagsResult
        {
            Success = true,
            Lists = raw.lists ?? [],
            Flags = raw.flags ?? [],
            MyRank = raw.myRank,
        };
    }

    public async Task<MapFlagDto?> CreateMapFlagAsync(string? worldId, string? name, int tileX, int tileY,
        string? coordDisplay, float colorR, float colorG, float colorB, string? listId, string? markerId,
        string? insigniaId)
    {
        // The colour comes between the coordinates and the list, not in argument order.
        var body = new JsonBody().Text("worldId", worldId).Text("name", name)
            .Int("tileX", tileX).Int("tileY", tileY).Text("coordDisplay", coordDisplay)
            .Float("colorR", colorR).Float("colorG", colorG).Float("colorB", colorB)
            .Text("listId", listId).Text("markerId", markerId).Text("insigniaId", insigniaId);
        var raw = MapReplyOrNull<RawMapFlagCreate>(await Post("/map-flags/create", body.ToString(), true));
        // The pattern also fails on a null reply, so null means no reply, a refusal, or a success
        // that carried no flag.
        return raw is { success: true } ? raw.flag : null;
    }

    /// <summary>
    /// Name, colour, list, marker and insignia travel together, changed or not, so the caller
    /// passes the present values of those it wants to keep. The tile is not in the body: this call
    /// cannot express a move.
    /// </summary>
    public async Task<bool> EditMapFlagAsync(string? worldId, string? flagId, string? name, float colorR, float colorG,
        float colorB, string? listId, string? markerId, string? insigniaId)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("flagId", flagId).Text("name", name)
            .Float("colorR", colorR).Float("colorG", colorG).Float("colorB", colorB)
            .Text("listId", listId).Text("markerId", markerId).Text("insigniaId", insigniaId);
        return await PostFlag("/map-flags/edit", body);
    }

    public Task<bool> DeleteMapFlagAsync(string? worldId, string? flagId) =>
        PostFlag("/map-flags/delete", new JsonBody().Text("worldId", worldId).Text("flagId", flagId));

    /// <summary>Flips the flag's favourite mark; the server holds the state.</summary>
    public Task<bool> ToggleFavoriteMapFlagAsync(string? worldId, string? flagId) =>
        PostFlag("/map-flags/favorite", new JsonBody().Text("worldId", worldId).Text("flagId", flagId));

    /// <summary>Flips the flag's lock; the server holds the state.</summary>
    public Task<bool> ToggleLockMapFlagAsync(string? worldId, string? flagId) =>
        PostFlag("/map-flags/lock", new JsonBody().Text("worldId", worldId).Text("flagId", flagId));

    /// <summary>
    /// Null has the same three causes as in CreateMapFlagAsync. The record returned holds what the
    /// later rename and delete calls need to address the list.
    /// </summary>
    public async Task<MapFlagListDto?> AddMapFlagListAsync(string? worldId, string? name)
    {
        var body = new JsonBody().Text("worldId", worldId).Text("name", name);
        var raw = MapReplyOrNull<RawMapFlagListAdd>(await Post("/map-flags/list/add", body.ToString(), true));
        return raw is { success: true } ? raw.list : null;
    }

    public Task<bool> RenameMapFlagListAsync(string? worldId, string? listId, string? name) =>
        PostFlag("/map-flags/list/rename",
            new JsonBody().Text("worldId", worldId).Text("listId", listId).Text("name", name));

    /// <summary>
    /// The request names only the list and says nothing of the flags in it, so load the flags again
    /// to learn what became of them.
    /// </summary>
    public Task<bool> DeleteMapFlagListAsync(string? worldId, string? listId) =>
        PostFlag("/map-flags/list/delete", new JsonBody().Text("worldId", worldId).Text("listId", listId));
}
