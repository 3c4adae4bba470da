using Velmora.Client.Net;

namespace Velmora.Client.Flags;

/// <summary>One map flag of the nation: a named, coloured marker on a tile, in one of the nation's lists.</summary>
public sealed class MapFlag
{
    public string id = "";
    public string name = "";
    public Vector2Int tilePos;
    public string coordDisplay = "";
    public Color textColor = Color.White;
    public string listId = MapFlagManager.FirstListId;
    public string markerId = "";
    public string insigniaId = "";
    public bool isFavorited;
    public bool isLocked;
    public string createdDate = "";

    /// <summary>A flag as the server sends it; the server's colours carry no alpha.</summary>
    public static MapFlag FromDto(MapFlagDto dto) => new()
    {
        id = dto.id ?? "",
        name = dto.name ?? "",
        tilePos = new Vector2Int(dto.tileX, dto.tileY),
        coordDisplay = dto.coordDisplay ?? "",
        textColor = new Color(dto.colorR, dto.colorG, dto.colorB, 1),
        listId = dto.listId ?? "",
        markerId = dto.markerId ?? "",
        insigniaId = dto.insigniaId ?? "",
        isFavorited = dto.isFavorited,
        isLocked = dto.isLocked,
        createdDate = dto.createdDate ?? "",
    };
}

/// <summary>One named list of flags.</summary>
public sealed class MapFlagList
{
    public string id = "";
    public string name = "";
}

/// <summary>Everything the flag store holds; the order of the lists is the order of the tabs.</summary>
public sealed class MapFlagData
{
    public List<MapFlagList> lists = [];
    public List<MapFlag> flags = [];
}
