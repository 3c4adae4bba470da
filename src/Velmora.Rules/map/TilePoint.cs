namespace Velmora.Rules.Map;

/// <summary>A tile position as the map files store it: x along the width, y up the height, both from 0.</summary>
public record struct TilePoint(int x, int y);

/// <summary>A colour with channels from 0 to 1, as the configuration files store it.</summary>
public record struct MapColour(float r, float g, float b, float a);
