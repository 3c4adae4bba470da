/*
 * Follows ShowInfo from a map entry through the server's reply to the text of the page, or to the
 * removal of the entry. A DispatchProxy takes the place of IServerService in the static
 * ServerServiceLocator, and its Reply must be set before ShowInfo asks. The tests then run two
 * frames before they read the labels. Dispose closes the page and puts the former service back.
 */
using System.Reflection;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using R = Velmora.Client.Net.FortificationInfoResult;

namespace Velmora.Client.Tests.Forts;

/// <summary>A server that answers every structure info request with one reply.</summary>
public class InfoServer : DispatchProxy
{
    public R Reply = new();

    /// <summary>
    /// Only two calls are answered, stats loading with a failure; another call throws with the
    /// method's name.
    /// </summary>
    protected override object? Invoke(MethodInfo? method, object?[]? args) => method?.Name switch
    {
        nameof(IServerService.GetFortificationInfoAsync) => Task.FromResult(Reply),
        nameof(IServerService.LoadStatsAsync) => Task.FromResult(new StatsResult { Success = false }),
        _ => throw new InvalidOperationException("not expected in this test: " + method?.Name),
    };
}

public class InfoPageTests : FortTest
{
    readonly InfoServer server;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the service as it was
    /// before the swap.
    /// </summary>
    readonly IServerService before = ServerServiceLocator.Service;

    public InfoPageTests()
    {
        var service = DispatchProxy.Create<IServerService, InfoServer>();
        // The generated proxy derives from InfoServer, so the same object can be cast to it to
        // reach Reply.
        server = (InfoServer)(object)service;
        ServerServiceLocator.SetService(service);
        SessionData.WorldId = "w";
    }

    static List<string> Shown()
    {
        var texts = new List<string>();
        // Lines are numbered from 0, and the first missing or inactive one ends the page.
        for (var i = 0; Objects.FindByName($"StructureInfoPanel/Panel/Line{i}") is { ActiveInHierarchy: true } line; i++)
            texts.Add(line.Get<TextLabel>()!.DisplayedText);
        return texts;
    }

    static string Title() => Objects.FindByName("StructureInfoPanel/Panel/Title")!.Get<TextLabel>()!.DisplayedText;

    [Fact]
    public void A_foreign_defence_without_level_rows_shows_as_a_wall_and_its_builder_as_written()
    {
        Forts.AddOrReplace(new(2, 2), Them, 0, 0, false, "arrow", 2);
        server.Reply = new R
        {
            Success = true,
            TileKnown = true,
            TileFortified = true,
            TileKind = "arrow",
            TileLevel = 2,
            OwnerName = "<b>Bold</b> Ones",
            OwnerGeo = 100,
            BaseHpArboreal = 80,
            DefenseList = [new R.DefenseListEntry { kind = "arrow", name = "Arrow Tower", levels = [] }],
        };
        Forts.ShowInfo(new(2, 2));
        Frames(2);
        Assert.True(StructureInfoPanel.IsOpen, string.Join("\n", Logged));
        // The arrow tower is listed but has no level rows, so the title takes the wall's name with
        // the tile's level 2.
        Assert.Equal("Arboreal Platform (Level 2)", Title());
        var lines = Shown();
        // The tags in the owner's name must come out as plain text, not as bold type.
        Assert.Equal("Built By: <b>Bold</b> Ones", lines[0]);
        Assert.Equal("Right Now: no hit points added", lines[2]);
        StructureInfoPanel.Hide();
        Assert.False(StructureInfoPanel.IsOpen);
    }

    [Fact]
    public void A_structure_the_server_no_longer_shows_is_taken_off_the_map()
    {
        Forts.AddOrReplace(new(3, 3), Them, 0, 0, false, KindWallName, 1);
        // A known tile without a structure is a definite answer: the entry is dropped and no page
        // opens.
        server.Reply = new R { Success = true, TileKnown = true, TileFortified = false };
        Forts.ShowInfo(new(3, 3));
        Frames(2);
        Assert.False(Forts.IsFortified(new(3, 3)));
        Assert.False(StructureInfoPanel.IsOpen);
    }

    const string KindWallName = FortificationManager.KindWall;

    public override void Dispose()
    {
        StructureInfoPanel.Hide();
        ServerServiceLocator.SetService(before);
        base.Dispose();
    }
}
