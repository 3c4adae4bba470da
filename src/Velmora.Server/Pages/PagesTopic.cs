/*
 * Serves a handful of public GET routes and keeps no data of its own. The version route answers
 * with JSON from the server options, while the terms, privacy and downloads routes wrap a fixed
 * HTML fragment in one shared page shell. The downloads page and the download route both look for
 * the installer on disk at each request, so a newly placed file shows up without a restart.
 */
using System.Net;
using System.Text.Json;
using Velmora.Server.Core;

namespace Velmora.Server.Pages;

/// <summary>The version route and the browser pages: terms, privacy, downloads and the installer.</summary>
public sealed class PagesTopic(ServerContext server) : ITopic
{
    /// <summary>
    /// The link on the downloads page spells this value out, so change both together; the
    /// comparison is case-sensitive.
    /// </summary>
    public const string DownloadKey = "Velmora";
    public const string InstallerName = "VelmoraSetup.exe";

    public void CreateSchema(Tx tx)
    {
    }

    public void MapPages(IEndpointRouteBuilder pages)
    {
        // The property names of the anonymous object become the JSON keys, so renaming them
        // changes what clients read.
        pages.MapGet("/api/version", () => Results.Text(
            JsonSerializer.Serialize(new { version = server.Options.CurrentVersion, android = server.Options.AndroidVersion }),
            "application/json; charset=utf-8"));
        pages.MapGet("/terms", () => Page("Terms of Use", TermsBody));
        pages.MapGet("/privacy", () => Page("Privacy Policy", PrivacyBody));
        pages.MapGet("/downloads", () => Page("Downloads", File.Exists(InstallerPath)
            ? "<p><a href=\"/download?key=Velmora\">Velmora for Windows</a></p>"
            : "<p>No installer is published on this world.</p>"));
        // A missing key, a wrong key and an absent installer all give the same 404.
        pages.MapGet("/download", (string? key) =>
            key == DownloadKey && File.Exists(InstallerPath)
                ? Results.File(InstallerPath, "application/octet-stream", InstallerName)
                : Results.NotFound());
    }

    /// <summary>An installer published by dropping it into the world's downloads folder.</summary>
    string InstallerPath => Path.Combine(server.Options.DataFolder, "downloads", InstallerName);

    /// <summary>
    /// Only the title is encoded; the body goes in as markup, so it must already be valid HTML, as
    /// the constants here are.
    /// </summary>
    static IResult Page(string title, string body) => Results.Content(
        $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)} - Velmora</title></head>" +
        $"<body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>", "text/html; charset=utf-8");

    const string TermsBody =
        "<p>Velmora is a game of nations. By playing you agree to play fair: no cheating, no modified versions of the game " +
        "and no programs that play for you; to treat other players with respect in chat, mail and names; and that a nation " +
        "or account that breaks these terms may be suspended or removed.</p>";

    const string PrivacyBody =
        "<p>This world keeps what the game needs to run: your user name, your e-mail address, a salted hash of your password, " +
        "and the state of your nation. It shares none of it with anyone.</p>";
}
