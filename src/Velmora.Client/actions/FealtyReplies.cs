/*
 * Carries the fealty JSON between FealtyManager and the server; a reply whose success is not true
 * leaves the stored binding unchanged.
 */
namespace Velmora.Client.Actions;

// What the fealty routes send and answer.
public sealed class FealtyTierData
{
    public int tier;
    public bool hasFealtyRecord;
    public string? fealtyNationId;
    public string? fealtyNationName;
    /// <summary>
    /// Unix seconds; the tier prints as bound only while this lies after now.
    /// </summary>
    public long endTime;
}

public sealed class FealtyStatusResp
{
    public bool success;
    public bool hasFealtyRecord;
    public string? fealtyNationId;
    public string? fealtyNationName;
    public long endTime;
    /// <summary>
    /// Matched to the tier headings by position, so order matters; a null or missing entry prints
    /// as None.
    /// </summary>
    public FealtyTierData?[]? tiers;
}

public sealed class FealtySwearReq
{
    public string worldId = "";
}

public sealed class FealtySwearResp
{
    public bool success;
    public string? fealtyNationId;
    public string? fealtyNationName;
    public long endTime;
}
