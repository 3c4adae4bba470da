using System.Globalization;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

/// <summary>
/// One number format for the whole client: every number is written and read with "." as the decimal point.
/// Only amounts the player types honour the device's decimal comma.
/// </summary>
public static class GameNumbers
{
    static string? _deviceDecimalSeparator;

    [Startup(StartupPhase.ProcessStart)]
    public static void UseOneNumberFormat()
    {
        _deviceDecimalSeparator ??= CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public static bool TryParseTypedAmount(string? text, out float value) =>
        TryParseTypedAmount(text, _deviceDecimalSeparator == ",", out value);

    public static bool TryParseTypedAmount(string? text, bool decimalComma, out float value)
    {
        var s = (text ?? "").Replace(" ", "").Replace("\u00A0", "").Replace("\u202F", "");
        int comma = s.IndexOf(',');
        if (decimalComma && comma >= 0 && comma == s.LastIndexOf(',') && s.IndexOf('.', comma) < 0)
            s = s.Replace(".", "").Replace(',', '.');
        return float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);
    }
}
