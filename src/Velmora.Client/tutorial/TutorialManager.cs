using Velmora.Client.Options;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

// [Unbuilt] The tutorial runner is built with the tutorial; here is only what the chat's "/tutorial" and the Options
// panel's "Hide Tutorial" box call.
public class TutorialManager : Single<TutorialManager>
{
    /// <summary>Whether the lessons are on for this account.</summary>
    public static new bool Enabled => OptionsPanel.LoadBool(OptionsPanel.TutorialKey, true);

    /// <summary>Starts the lessons again from the beginning.</summary>
    public virtual void Restart() { }

    /// <summary>Turns the lessons on or off after the Options box stored the choice.</summary>
    public virtual void SetEnabled(bool on) { }
}
