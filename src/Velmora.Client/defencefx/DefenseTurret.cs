using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The animated turrets of the launcher, the guns and a few defences come with the defence effects; until
// then no kind has turret art and those structures are drawn as plain pictures.
public sealed class DefenseTurret : Behaviour
{
    public static bool HasArt(string? kind) => false;

    public static float FitFor(string? kind, float cap) => cap;

    public static DefenseTurret? Create(Node parent, string kind, int level, Vector2 at, int sortingOrder, float tileSize, float fit) => null;

    public SpriteRenderer? Body => null;

    public int Level => 0;

    public void SetLevel(int level) { }

    public void SetColor(Color color) { }

    public bool TryGetCrystal(out Vector3 position)
    {
        position = default;
        return false;
    }

    public void SpinUp(float startDelay, float duration) { }

    public void AimAndFire(Vector3 target, float depth) { }

    public Vector3 MuzzleToward(Vector3 target) => Node.Transform.Position;

    public void QueueShot(Vector3 target, float firesIn, List<Vector3>? splash) { }
}
