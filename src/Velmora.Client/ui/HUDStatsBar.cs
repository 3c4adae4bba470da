using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

// [Unbuilt] The HUD stats bar with the running manpower and energy is still to come; toggles find it among their parents.
public sealed class HUDStatsBar : Behaviour
{
}
