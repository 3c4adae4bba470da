using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] Dark Matter is built with resources, orbs and quests; here is only what the socket link calls.
public class DarkMatterManager : Behaviour
{
    static DarkMatterManager? _instance;

    /// <summary>The persistent manager, created on first use.</summary>
    public static DarkMatterManager Instance
    {
        get
        {
            if (_instance.Alive() is { } live)
                return live;
            var node = new Node("DarkMatterManager");
            Objects.KeepAcrossScenes(node);
            return _instance = node.Add<DarkMatterManager>();
        }
    }

    public virtual void AddTiles(IEnumerable<Vector2Int> tiles) { }
}
