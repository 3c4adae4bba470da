using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The portal, the walls' life and the grow-in of planted structures come with the defence effects.
public static class DefenseFxExtras
{
    public static void DjinnPortal(SpriteRenderer picture, int level) { }

    public static void WallLife(SpriteRenderer picture, string style, int level, SpriteRenderer? banner, SpriteRenderer? trim, Vector2Int tile) { }

    public static void GrowUp(Node structure, float startIn, float seconds) { }
}
