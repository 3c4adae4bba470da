namespace Velmora.Engine.Platform;

/// <summary>United Kingdom time: GMT with British summer time, or plain universal time where the zone is unknown.</summary>
public static class UkTime
{
    static readonly TimeZoneInfo zone = FindZone();

    public static TimeZoneInfo Zone => zone;

    /// <summary>The UK wall-clock time now, read from the engine clock.</summary>
    public static DateTime Now => FromUtc(Scene.Time.Clock.GetUtcNow().UtcDateTime);

    public static DateTime FromUtc(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone);

    /// <summary>A server time in Unix milliseconds as UK wall-clock time.</summary>
    public static DateTime FromUnixMilliseconds(long milliseconds) =>
        FromUtc(DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime);

    static TimeZoneInfo FindZone()
    {
        foreach (var id in new[] { "Europe/London", "GMT Standard Time" })
        {
            try
            {
                return TimeZoneInfo.FindSystemTimeZoneById(id);
            }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
            }
        }
        return TimeZoneInfo.Utc;
    }
}
