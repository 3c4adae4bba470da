using Velmora.Engine.Graphics;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The idle loops' playing state and their picture shown in place come with the idle animations; until
// then a structure counts as playing while its sprite is shown, and the hive's opening mouth shows no pictures.
static class IdleLink
{
    public static bool Playing(DefenseIdle? idle, SpriteRenderer sprite) => sprite.IsActiveAndEnabled;

    public static void ShowInstead(DefenseIdle? idle, Sprite? picture, Vector2 at) { }
}
