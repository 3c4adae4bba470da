/*
 * Exercises the exchange of stats between TerritoryManager and the server, in both directions.
 * SaveRecorder takes the server's place behind ServerServiceLocator and keeps the arguments of
 * each save, while loads are fed in by hand through ApplyServerStats or ApplyPurchasedTechs. Their
 * results are read from the advances panel, the tech database and SessionData. The locator is
 * static, so the constructor swaps the service and Dispose puts the previous one back.
 */
using System.Reflection;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Client.Tests.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Stats;

/// <summary>The stats save as the world receives it.</summary>
public class SaveRecorder : DispatchProxy
{
    /// <summary>
    /// One entry per save, with arguments in the order of the method's parameters; the cases read
    /// them by index, so a changed signature breaks those indexes.
    /// </summary>
    public readonly List<object?[]> Saves = [];

    /// <summary>
    /// The returned task must have the type the interface method declares, or the proxy's cast
    /// fails. Calls not listed throw, so an unexpected request to the server shows up at once.
    /// </summary>
    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        switch (method?.Name)
        {
            case nameof(IServerService.SaveStatsAsync):
                Saves.Add(args!);
                return Task.FromResult(new SaveStatsResult { Success = true });
            case nameof(IServerService.LoadRankingsAsync):
                return Task.FromResult(new RankingsResult { Success = false });
            default:
                throw new InvalidOperationException("not expected in this test: " + method?.Name);
        }
    }
}

public sealed class StatsSyncTests : TerritoryTest
{
    readonly SaveRecorder _server;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still gets the service that was
    /// there before the swap.
    /// </summary>
    readonly IServerService _previous = ServerServiceLocator.Service;
    readonly AdvancesPanel _advances;
    readonly TechDatabase _techs = new();

    public StatsSyncTests()
    {
        var service = DispatchProxy.Create<IServerService, SaveRecorder>();
        // The generated proxy derives from SaveRecorder and also implements the interface, so one
        // object serves as both.
        _server = (SaveRecorder)(object)service;
        ServerServiceLocator.SetService(service);
        SessionData.WorldId = "world_1";
        _advances = new Node("Advances", Territory.Node.Parent).Add<AdvancesPanel>();
        _advances.techDatabase = _techs;
        _techs.allTechs =
        [
            new TechData { techID = "culture", techName = "Culture" },
            new TechData { techID = "temp", techName = "Temp", techType = TechType.PurchasableTemporary, tempDurationMinutes = 60 },
            new TechData { techID = "perm", techName = "Perm", techType = TechType.PurchasablePermanent },
        ];
        for (var i = 0; i < 20; i++)
            _techs.allTechs.Add(new TechData { techID = "p" + i, techName = "P" + i });
    }

    /// <summary>
    /// Read from the game's own clock, so that purchase times in the JSON and the remaining times
    /// worked out from them share one base.
    /// </summary>
    long Now => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Two conditions guard a save: a load must have arrived, and the nation must hold a rank. The
    /// first attempt has rank 3 but no load, so nothing goes out.
    /// </summary>
    [Fact]
    public void Nothing_is_saved_before_the_first_load_nor_without_a_rank_and_then_the_huds_figures_go()
    {
        var hud = new Node("Hud", Territory.Node.Parent).Add<HUDStatsBar>();
        SessionData.NationRank = 3;
        Territory.SaveStatsNow();
        Assert.Empty(_server.Saves);

        // A rank of -1 in the load does not overwrite the 3 already held, as the save that follows
        // shows.
        Territory.ApplyServerStats(new StatsResult { Success = true, Level = 4, Rank = -1, Manpower = 1234, Energy = 55, MpMax = 9000, EnergyMax = 800 });
        Territory.SaveStatsNow();
        Assert.Single(_server.Saves);
        var save = _server.Saves[0];
        Assert.Equal(("world_1", 1234f, 55f, 9000f, 800f), ((string?)save[0], (float)save[1]!, (float)save[2]!, (float)save[4]!, (float)save[6]!));

        // Set directly, -1 does block saving: the count stays at one.
        SessionData.NationRank = -1;
        Territory.SaveStatsNow();
        Assert.Single(_server.Saves);
        Assert.Same(hud, Objects.FindFirst<HUDStatsBar>(true));
    }

    /// <summary>
    /// Level 0 is raised to 1, and a bank figure of 0 leaves the 77 already held in place.
    /// </summary>
    [Fact]
    public void A_load_hands_progress_techs_and_purchases_to_their_holders()
    {
        SessionData.BankCredits = 77;
        _techs.Initialize();
        var temp = _techs.GetTech("temp")!;
        temp.autoRebuyEnabled = true;
        temp.autoRebuyRemaining = 2;
        // The last id matches no tech. It must be logged and passed over without stopping the
        // others from being marked as researched.
        var ids = "[\"culture\", " + string.Join(", ", Enumerable.Range(0, 20).Select(i => "\"p" + i + "\"")) + ", \"gone\"]";
        Territory.ApplyServerStats(new StatsResult
        {
            Success = true,
            Level = 0,
            Credits = 900,
            TechIds = ids,
            BankCredits = 0,
            Rank = 2,
            PurchasedTechsJson = "[{\"techId\":\"perm\",\"isPermanent\":true}]",
        });
        Assert.Equal((1, 900, 0), (_advances.playerLevel, _advances.playerCredits, _advances.researchPoints));
        Assert.Equal((77, 2), (SessionData.BankCredits, SessionData.NationRank));
        Assert.True(_techs.GetTech("p19")!.isResearched);
        Assert.True(_techs.GetTech("perm")!.isPurchased && _techs.GetTech("perm")!.isResearched);
        // A rebuy flag left from before the load would show Auto-Rebuy on a tech the server no longer runs.
        Assert.Equal((false, 0), (temp.autoRebuyEnabled, temp.autoRebuyRemaining));
        Assert.Contains(Logged, l => l.Contains("[TechDB MISSING] server tech_id 'gone'"));
    }

    /// <summary>
    /// The first entry has 150 - 50 = 100 seconds left and three stacks, the second 500. The row
    /// takes the longest time, and the three remaining stacks become duplicates with 100 each. A
    /// rebuy with 0 remaining is read as 3. The perm entry ran out long ago and the unknown id is
    /// skipped.
    /// </summary>
    [Fact]
    public void Stacks_of_a_temporary_tech_become_one_row_with_the_longest_time_and_numbered_extra_stacks()
    {
        _techs.Initialize();
        var now = Now;
        TerritoryManager.ApplyPurchasedTechs(_techs, $$"""
            [{"techId":"temp","purchasedAt":{{now - 50}},"durationSeconds":150,"stacks":3,"autoRebuy":true,"autoRebuyRemaining":0},
             {"techId":"temp","purchasedAt":{{now}},"durationSeconds":500},
             {"techId":"perm","purchasedAt":{{now - 999}},"durationSeconds":10},
             {"techId":"unknown","purchasedAt":{{now}},"durationSeconds":10}]
            """);
        var temp = _techs.GetTech("temp")!;
        Assert.Equal((true, 500f, false, true, 3), (temp.isPurchased, temp.timeRemaining, temp.foundOnly, temp.autoRebuyEnabled, temp.autoRebuyRemaining));
        Assert.Equal(["temp#1", "temp#2", "temp#3"], _techs.activeDuplicates.Select(d => d.duplicateKey));
        Assert.All(_techs.activeDuplicates, d => Assert.Equal(100f, d.timeRemaining));
        Assert.False(_techs.GetTech("perm")!.isPurchased);
    }

    /// <summary>
    /// Being discovered outranks the rebuy flag: the JSON asks for autoRebuy, but the tech ends up
    /// with it off.
    /// </summary>
    [Fact]
    public void A_found_temporary_tech_is_found_only_and_never_rebuys()
    {
        _techs.Initialize();
        TerritoryManager.ApplyPurchasedTechs(_techs, $$"""[{"techId":"temp","purchasedAt":{{Now}},"durationSeconds":60,"discovered":true,"autoRebuy":true}]""");
        var temp = _techs.GetTech("temp")!;
        Assert.Equal((true, true, false), (temp.isPurchased, temp.foundOnly, temp.autoRebuyEnabled));
    }

    /// <summary>
    /// Empty text gives an empty array, the same as empty brackets, and spaces around the brackets
    /// are ignored.
    /// </summary>
    [Theory]
    [InlineData("[\"a\", \"b\"]", new[] { "a", "b" })]
    [InlineData("[]", new string[0])]
    [InlineData("", new string[0])]
    [InlineData(" [\"x\"] ", new[] { "x" })]
    public void Id_arrays_are_read_as_plain_words(string text, string[] ids) => Assert.Equal(ids, TerritoryManager.ParseStringArray(text));

    public override void Dispose()
    {
        // Without this, later cases would go on talking to this recorder.
        ServerServiceLocator.SetService(_previous);
        base.Dispose();
    }
}
