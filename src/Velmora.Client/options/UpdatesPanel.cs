using Velmora.Engine.Scene;

namespace Velmora.Client.Options;

// [Unbuilt] The update log is built with the options dialog; while its object is active the close chain refuses.
public sealed class UpdatesPanel : Behaviour
{
}
