// The engine's small value types (Vector2Int, Color, Rect) and the vector maths are used everywhere in the client.
global using System.Numerics;
global using Velmora.Engine;
