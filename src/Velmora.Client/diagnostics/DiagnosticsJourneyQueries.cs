using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>What a journey may ask of the game's memory: what stays alive once everything that can go has gone.</summary>
static class DiagnosticsJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => JourneyQueries.Register("memory", _ =>
    {
        // Two full collections with the finalizers between, so that what a finalizer lets go is gone too.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var textures = GraphicsInventory.Textures.ToList();
        return new JsonObject
        {
            ["managed"] = GC.GetTotalMemory(forceFullCollection: false),
            ["nodes"] = Objects.NodeCount,
            ["textures"] = textures.Count,
            ["sprites"] = GraphicsInventory.Sprites.Count(),
            ["materials"] = GraphicsInventory.Materials.Count(),
        };
    });
}
