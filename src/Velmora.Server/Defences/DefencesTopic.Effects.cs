using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Defences;

/// <summary>
/// The operator's "effect": one tower effect laid on one tile as a defence's strike would lay it, kept by the world's
/// rules and told to every player, so that the marks, the ice and the held tint can be looked at on their own.
/// </summary>
public sealed partial class DefencesTopic
{
    public static readonly string[] EffectKinds = ["stun", "freeze", "hold", "poison", "trance", "crumble"];

    const int DefaultEffectSeconds = 30, MaxEffectSeconds = 3600, OperatorTranceBonusPct = 20;

    async Task<string> LayEffect(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[3];
        numbers[2] = DefaultEffectSeconds;
        if (words.Length is < 3 or > 4 || !EffectKinds.Contains(words[0].ToLowerInvariant()) ||
            words.Skip(1).Select((w, i) => int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i])).Contains(false) ||
            numbers[2] is < 1 or > MaxEffectSeconds)
            throw new Refusal($"Usage: effect {string.Join('|', EffectKinds)} X Y [SECONDS], SECONDS from 1 to {MaxEffectSeconds}.");
        var kind = words[0].ToLowerInvariant();
        var (x, y, seconds) = (numbers[0], numbers[1], numbers[2]);
        return await server.Queue.Run(tx =>
        {
            var world = WorldStore.Home(tx);
            var owner = TerritoryStore.OwnerOf(tx, world, x, y);
            if (owner is null && kind != "freeze")
                throw new Refusal($"Nobody holds {x}, {y}.");
            var lasting = TimeSpan.FromSeconds(seconds);
            var now = tx.NowMs;
            string? message = null;
            switch (kind)
            {
                case "stun":
                    LandStateStore.Mark(tx, world, x, y, LandStateStore.Stunned, lasting);
                    message = Told("tiles_stunned", owner!, x, y, seconds);
                    break;
                case "freeze":
                    LandStateStore.Mark(tx, world, x, y, LandStateStore.Frozen, lasting);
                    message = Told("tiles_frozen", "", x, y, seconds);
                    break;
                case "poison":
                    LandStateStore.Mark(tx, world, x, y, DefenceStore.Poisoned, lasting);
                    message = Told("tiles_poisoned", owner!, x, y, seconds);
                    break;
                case "hold":
                    // The tile's own nation holds it, as a Brainwave Disruptor holds the tile it took.
                    DefenceStore.Hold(tx, world, x, y, owner!, now + seconds * 1000L);
                    message = Told("tiles_held", owner!, x, y, seconds);
                    break;
                case "trance":
                    // Every other nation's attacks on it do more damage for the time: the world has no one tranceer to name.
                    foreach (var other in tx.Rows("SELECT id FROM nations WHERE world_id = $w AND id <> $o", r => r.GetString(0), ("$w", world), ("$o", owner!)))
                        DefenceStore.Trance(tx, world, x, y, other, OperatorTranceBonusPct, now, now + seconds * 1000L);
                    message = Told("tiles_tranced", owner!, x, y, seconds);
                    break;
                case "crumble":
                    if (FortStore.At(tx, world, x, y) is not { } s)
                        throw new Refusal($"No structure at {x}, {y}.");
                    // Held as if taken: tinted while it crumbles, and gone when the time is up.
                    var crumbleAt = now + seconds * 1000L;
                    FortStore.Put(tx, s with { CrumbleAt = crumbleAt });
                    message = Wire.Message("fortification_captured", new { nationId = owner, x, y, crumbleAt });
                    break;
            }
            tx.AfterCommit(() => server.Hub.SendToAll(message!));
            return kind == "crumble"
                ? $"The structure at {x}, {y} crumbles in {seconds} s."
                : $"{x}, {y} is {Past(kind)} for {seconds} s.";
        });
    }

    static string Told(string type, string nationId, int x, int y, int seconds) =>
        Wire.Message(type, new { nationId, delayMs = 0, durationMs = seconds * 1000, tiles = new[] { new { x, y } } });

    static string Past(string kind) => kind switch
    {
        "stun" => "stunned",
        "freeze" => "frozen",
        "hold" => "held",
        "poison" => "poisoned",
        _ => "tranced",
    };
}
