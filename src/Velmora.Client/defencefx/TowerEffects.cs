using Velmora.Client.Net;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] Tower effects on tiles are built with defence effects; here is only what the socket link calls.
public static class TowerEffects
{
    public static void OnStunned(GameWebSocket.WsTileEffectEvent e) { }

    public static void OnPoisoned(GameWebSocket.WsTileEffectEvent e) { }

    public static void OnHeld(GameWebSocket.WsTileEffectEvent e) { }

    public static void OnTranced(GameWebSocket.WsTileEffectEvent e) { }

    public static void OnFrozen(GameWebSocket.WsTileEffectEvent e) { }
}
