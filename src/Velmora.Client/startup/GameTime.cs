namespace Velmora.Client.Startup;

/// <summary>The game clock, in United Kingdom time (summer time included); universal time where the zone is unknown.</summary>
public static class GameTime
{
    static readonly TimeZoneInfo? _zone = Find("GMT Standard Time") ?? Find("Europe/London");

    public static DateTime Now => _zone == null ? DateTime.UtcNow : TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, _zone);

    static TimeZoneInfo? Find(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return null;
        }
    }
}
