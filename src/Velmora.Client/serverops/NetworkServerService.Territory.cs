using System.Buffers;
using System.Text.Json;
using Velmora.Client.Fortifications;
using Velmora.Engine;

namespace Velmora.Client.Net;

// The nation's own land, every nation's land with the server clock, and the territory save.
public partial class NetworkServerService
{
    public async Task<TerritoryResult> LoadTerritoryAsync(string? worldId)
    {
        var raw = MapReply<RawTerritory>(await Get("/territory/" + worldId, true, 0));
        if (!raw.success)
            return new TerritoryResult { Success = false, ErrorMessage = raw.error };
        return new TerritoryResult { Success = true, NationId = raw.nationId, Tiles = ParseTileArray(raw.tiles) };
    }

    public async Task<AllTerritoryResult> LoadAllTerritoryAsync(string? worldId)
    {
        var reply = await GetUtf8("/territory/world/" + worldId, true, 0);
        var arrivedAt = FortificationManager.ClientNowMs;
        // Speed: every nation's land is megabytes of JSON. A worker reads the bytes as they came into plain
        // records and tile arrays, so no frame of the game waits for it; the result comes back here.
        var (result, serverNow) = await Task.Run(() => ReadWorldTerritory(reply));
        // Structure times are compared with the server's clock, so note it before anyone reads them, moved on by
        // the time the reading took.
        if (result.Success && serverNow > 0)
            FortificationManager.NoteServerTime(serverNow + (FortificationManager.ClientNowMs - arrivedAt));
        return result;
    }

    /// <summary>A world territory reply read into its result and the server's clock; touches nothing else.</summary>
    internal static (AllTerritoryResult Result, long ServerNow) ReadWorldTerritory(ReadOnlyMemory<byte> reply)
    {
        // Speed: the tile lists are most of the reply. Read as texts of their own they made megabytes of short-lived
        // strings at once, which the collector then copied while the game waited; they are read straight from the
        // bytes instead, through one reused buffer.
        var raw = MapReply<RawWorldSnapshot>(reply.Span);
        if (!raw.success)
            return (new AllTerritoryResult { Success = false, ErrorMessage = raw.error }, 0);
        var entries = raw.nations ?? [];
        var tiles = ReadSnapshotTiles(reply.Span, entries.Length);
        var nations = new NationTerritoryData[entries.Length];
        for (var i = 0; i < entries.Length; i++)
            nations[i] = ToNationTerritory(entries[i], tiles[i] ?? []);
        return (new AllTerritoryResult { Success = true, Nations = nations }, raw.serverNow);
    }

    /// <summary>
    /// The tile list of each of the reply's nations, by place in its "nations" array (the last one read wins, as
    /// in the record): none where a nation has no list or a value of another kind.
    /// </summary>
    internal static Vector2Int[]?[] ReadSnapshotTiles(ReadOnlySpan<byte> utf8, int count)
    {
        var tiles = new Vector2Int[]?[count];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return tiles;
        char[]? buffer = null;
        try
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isNations = reader.ValueTextEquals("nations"u8);
                reader.Read();
                if (!isNations || reader.TokenType != JsonTokenType.StartArray)
                {
                    reader.Skip();
                    continue;
                }
                Array.Clear(tiles);
                for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                {
                    if (reader.TokenType != JsonTokenType.StartObject)
                    {
                        reader.Skip();
                        continue;
                    }
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var isTiles = reader.ValueTextEquals("tiles"u8);
                        reader.Read();
                        if (!isTiles || i >= count)
                        {
                            reader.Skip();
                            continue;
                        }
                        if (reader.TokenType != JsonTokenType.String)
                        {
                            reader.Skip();
                            tiles[i] = null;
                            continue;
                        }
                        // A text is never longer in characters than in its bytes, escaped or not.
                        if (buffer is null || buffer.Length < reader.ValueSpan.Length)
                        {
                            if (buffer is not null)
                                ArrayPool<char>.Shared.Return(buffer);
                            buffer = ArrayPool<char>.Shared.Rent(reader.ValueSpan.Length);
                        }
                        var length = reader.CopyString(buffer);
                        tiles[i] = ParseTileArray(buffer.AsSpan(0, length), keptLong: true);
                    }
                }
            }
        }
        finally
        {
            if (buffer is not null)
                ArrayPool<char>.Shared.Return(buffer);
        }
        return tiles;
    }

    static NationTerritoryData ToNationTerritory(RawSnapshotNation entry, Vector2Int[] tiles) => new()
    {
        NationId = entry.nationId,
        NationName = entry.nationName,
        ColorR = entry.colorR,
        ColorG = entry.colorG,
        ColorB = entry.colorB,
        EmblemId = entry.emblemId,
        EmblemColorR = entry.emblemColorR,
        EmblemColorG = entry.emblemColorG,
        EmblemColorB = entry.emblemColorB,
        Tiles = tiles,
        BonusRamps = ConvertRamps(entry.bonusRamps),
        Fortifications = ConvertForts(entry.fortifications),
        FortTier = entry.fortTier,
        HasStorageFill = entry.storage != null,
        StorageEnergyFill = entry.storage?.energy ?? 0f,
        StorageManpowerFill = entry.storage?.manpower ?? 0f,
    };

    public async Task<TerritorySaveResult> SaveTerritoryAsync(string? worldId, Vector2Int[]? tiles)
    {
        var body = new JsonBody().Text("worldId", worldId).Raw("tiles", TileArrayToJson(tiles));
        var raw = MapReply<RawTerritorySave>(await Post("/territory", body.ToString(), true));
        if (!raw.success)
            return new TerritorySaveResult { Success = false };

        // No list (the key was not sent) and an empty list (nothing held or refused) mean different things.
        return new TerritorySaveResult
        {
            Success = true,
            ServerTiles = string.IsNullOrEmpty(raw.tiles) ? null : ParseTileArray(raw.tiles),
            RejectedTiles = string.IsNullOrEmpty(raw.rejectedTiles) ? null : ParseTileArray(raw.rejectedTiles),
            FirstCaptureXP = raw.firstCaptureXP,
            FirstCaptureCredits = raw.firstCaptureCredits,
            NewLevel = raw.newLevel,
            NewLevelXP = raw.newLevelXP,
            NewNationPointsTotal = raw.newNationPointsTotal,
            NewCredits = raw.newCredits,
            Psi = raw.psi,
            Tech = raw.tech,
            Bio = raw.bio,
            GeoEfficiency = raw.geoEfficiency,
            AdBonusCredits = raw.adBonusCredits,
            CamRestrictionsEnabled = raw.camRestrictionsEnabled,
            CamMinX = raw.camMinX,
            CamMaxX = raw.camMaxX,
            CamMinY = raw.camMinY,
            CamMaxY = raw.camMaxY,
        };
    }
}
