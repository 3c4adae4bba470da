using Velmora.Engine.Graphics;

namespace Velmora.Client.DefenceFx;

/// <summary>How the hive and the moons follow their structure's idle loop.</summary>
static class IdleLink
{
    public static bool Playing(DefenseIdle idle) => idle.Playing;

    public static void ShowInstead(DefenseIdle? idle, Sprite? picture, Vector2 at) => idle?.ShowInstead(picture, at);
}
