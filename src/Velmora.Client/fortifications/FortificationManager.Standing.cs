namespace Velmora.Client.Fortifications;

// [Unbuilt] Whether a structure stands on a tile; the map asks it to lift a mountain's peak over the structure.
public partial class FortificationManager
{
    public virtual bool IsFortified(Vector2Int tile) => false;
}
