using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

/// <summary>One kind of map object (resource, orb, settlement or decor), in the bake's order of kinds.</summary>
public sealed class ObjectMapping
{
    public Color color;
    public Node[]? objectPrefabs;
    public string objectName = "";
    public float xOffset;
    public float yOffset;
    public bool sortByDepth;
    public string resourceId = "";
    public bool isHillock;
    public Sprite? desertSprite;
    public Sprite? snowSprite;
    public bool isForestResource;
    public bool isSwampyBiomass;
    public bool isJungle;
    public bool isCosmetic;
    public bool excludeFromDesert;
    public bool isSettlement;
    public string settlementType = "";
}
