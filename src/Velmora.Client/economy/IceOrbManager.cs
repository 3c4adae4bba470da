using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The Orb of Ice is built with resources, orbs and quests; here is only what the socket link calls.
public class IceOrbManager : Behaviour
{
    static IceOrbManager? _instance;

    /// <summary>The persistent manager, created on first use.</summary>
    public static IceOrbManager Instance
    {
        get
        {
            if (_instance.Alive() is { } live)
                return live;
            var node = new Node("IceOrbManager");
            Objects.KeepAcrossScenes(node);
            return _instance = node.Add<IceOrbManager>();
        }
    }

    /// <summary>Where the orb landed and when it moves on (server milliseconds).</summary>
    public virtual void ApplyFromServer(int x, int y, int seq, int snowRadius, long landedAt, long nextMoveAt, long serverNow) { }

    public virtual void OnGone() { }
}
