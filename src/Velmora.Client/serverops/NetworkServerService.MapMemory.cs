using System.Net;

namespace Velmora.Client.Net;

// The server's copies of the explored-tile and fog memories, and the world's wiped tiles.
public partial class NetworkServerService
{
    public async Task<byte[]?> LoadTileMemoryAsync(string? worldId) =>
        DecodeMemory(MapReply<RawTileMemory>(await Get("/tile-memory/" + WebUtility.UrlEncode(worldId), true, 0)));

    public async Task<byte[]?> LoadFogMemoryAsync(string? worldId) =>
        DecodeMemory(MapReply<RawTileMemory>(await Get("/fog-memory/" + WebUtility.UrlEncode(worldId), true, 0)));

    /// <summary>The stored bytes, or none when nothing is stored or the payload is not base64.</summary>
    static byte[]? DecodeMemory(RawTileMemory raw)
    {
        if (!raw.success || string.IsNullOrEmpty(raw.data))
            return null;
        try
        {
            return Convert.FromBase64String(raw.data);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public async Task<WipeTile[]> LoadWipesAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawWipes>(await Get("/wipes/" + WebUtility.UrlEncode(worldId), true, 0));
        return raw is { success: true, wipes: not null } ? raw.wipes : [];
    }
}
