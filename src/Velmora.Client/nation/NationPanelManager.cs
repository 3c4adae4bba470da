using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Nation;

// [Unbuilt] The nation panel shell is built with nation membership and diplomacy.
public class NationPanelManager : Behaviour
{
    /// <summary>The shown nation name.</summary>
    public TextLabel? nationNameText;

    public virtual void SetNationName(string? name) { }
}
