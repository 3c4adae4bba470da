using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

// [Unbuilt] The loading poster is built with the login scene; until then no poster comes back and the loading
// covers place their label and bar in the middle of the screen.
public static class PosterScreen
{
    public static Node? Build(Node parent, string name, bool loginScreen) => null;
}
