using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

/// <summary>One line of the report shown after logging in. Wire record.</summary>
public sealed class LoginReportLine
{
    public string? icon;
    public string? text;
}

// [Unbuilt] The login report is built with the interface shell; here is only what the socket link calls.
public class LoginReportPanel : Single<LoginReportPanel>
{
    public virtual void ShowReport(string? username, List<LoginReportLine>? lines) { }
}
