using Velmora.Engine.Scene;

namespace Velmora.Client.NationOptions;

// [Unbuilt] The nation appearance panel is built with the nation options; the side menu only reads and clears its object's state.
public sealed class CustomizeAppearancePanel : Behaviour
{
}
