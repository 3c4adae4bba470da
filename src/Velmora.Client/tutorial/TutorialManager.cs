using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

// [Unbuilt] The tutorial runner is built with the tutorial; here is only what the chat's "/tutorial" calls.
public class TutorialManager : Single<TutorialManager>
{
    /// <summary>Starts the lessons again from the beginning.</summary>
    public virtual void Restart() { }
}
