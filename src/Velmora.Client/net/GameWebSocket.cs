namespace Velmora.Client.Net;

// [Unbuilt] The socket link. Only the rankings push record, which the HTTP service converts, is here so far.
public partial class GameWebSocket
{
    /// <summary>"rankings_update": the ten ranking boards.</summary>
    public sealed class WsRankingsUpdateEvent
    {
        public string? type;
        public NetworkServerService.RawRankRow[]? monthlyWinnings;
        public NetworkServerService.RawRankRow[]? monthlyNationPoints;
        public NetworkServerService.RawRankRow[]? monthlyPlayerPoints;
        public NetworkServerService.RawRankRow[]? totalPrizeWinnings;
        public NetworkServerService.RawRankRow[]? totalNationPoints;
        public NetworkServerService.RawRankRow[]? highestNationPoints;
        public NetworkServerService.RawRankRow[]? totalPlayerPoints;
        public NetworkServerService.RawRankRow[]? totalSquaresOwned;
        public NetworkServerService.RawRankRow[]? totalSquaresConquered;
        public NetworkServerService.RawRankRow[]? totalRebirths;
    }
}
