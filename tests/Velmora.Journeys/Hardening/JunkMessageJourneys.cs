/*
 * Pushes malformed messages at a running game and checks that it plays on. The journey takes each
 * entry of Types, has Junk build broken texts for it out of Keys and WrongValues, and hands them
 * to the world's push command for one player. A well-formed system message goes last, and once its
 * text is on screen the journey looks at the scene, the link and the problems the client reported.
 * The order matters: looked at earlier, those would say nothing about junk still on its way.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Hardening;

/// <summary>Every kind of message the world pushes, sent broken: the game goes on and the next good message shows.</summary>
public class JunkMessageJourneys
{
    /// <summary>The messages the game reads, apart from those that end the session or change the nation whatever they hold.</summary>
    static readonly string[] Types =
    [
        "accolade_unlocked", "account_updated", "ad_bonus_update", "alliance_accepted", "alliance_broken",
        "alliance_declined", "alliance_invite", "ally_stats_update", "bank_update", "chat", "chat_list_add",
        "chat_list_message", "chat_list_remove", "color_change", "combat_captures", "credits_update", "dark_matter",
        "defense_fired", "direct_message", "direct_message_error", "discovery", "fealty_cleared", "fog_reveal",
        "fortification_built", "fortification_captured", "fortification_completed", "fortification_regained",
        "fortification_removed", "fortification_salvaged", "fortification_tier", "fortifications_planted",
        "friend_online", "game_message", "geo_efficiency_band", "ice_orb", "ice_orb_gone", "lasting_wipe",
        "login_report", "manpower_energy_update", "map_flags_updated", "map_fog_updated", "map_ping",
        "member_roster_change", "member_status", "messages_updated", "mp_energy_update", "nation_mail",
        "nation_migrate_used", "nation_migrated_entire", "nation_settings_updated", "nation_stats_update",
        "nation_suspend_updated", "nation_techs_updated", "observatory_scan", "orb_event", "orb_leaderboard_update",
        "orbs_updated", "own_territory_updated", "patron_offer_added", "prize_milestone", "quest_counter",
        "quests_updated", "rank_change", "rankings_update", "resource_captured", "server_reset_cancelled",
        "server_reset_countdown", "server_reset_warning", "storage_fill", "system_message", "territory_merged",
        "territory_updated", "tile_claim", "tile_claim_denied", "tile_clear", "tile_hp_update", "tiles_frozen",
        "tiles_held", "tiles_poisoned", "tiles_stunned", "tiles_tranced", "unite_invite", "whisper", "whisper_sent",
        "xp_update",
    ];

    /// <summary>Field names the messages carry; each is sent with values of the wrong kind.</summary>
    static readonly string[] Keys =
    [
        "x", "y", "tileX", "tileY", "tiles", "nationId", "nationName", "byNationId", "byNationName", "fromNationId",
        "fromNationName", "fromUsername", "username", "text", "content", "body", "channel", "sender", "count", "amount",
        "seconds", "secondsRemaining", "level", "newRank", "newCredits", "newTransferable", "newBankCredits", "newXP",
        "xp", "colorR", "colorG", "colorB", "requestId", "paymentOffer", "kind", "tier", "startedAt", "completeAt",
        "until", "expiresAt", "indices", "data", "records", "stats", "orbKey", "orbType", "event", "reason", "newTileHP",
        "tileMaxHP", "lifted", "incognito", "suspended", "resourceType", "techs", "members", "flags", "listId",
    ];

    /// <summary>
    /// These cover every JSON kind, with two extremes among the numbers: 1e300 fits no integer type
    /// and no single-precision float, and -2147483648 is the lowest 32-bit integer. The null makes
    /// a field that is present but holds nothing.
    /// </summary>
    static readonly JsonNode?[] WrongValues =
    [
        JsonValue.Create("junk <b>\u0001"), JsonValue.Create(1e300), JsonValue.Create(-2147483648L), new JsonArray(),
        new JsonObject(), null, JsonValue.Create(true),
    ];

    /// <summary>
    /// Gives nine texts for a type: one without fields, one cut short, and one for each of the
    /// seven wrong values. The type is joined into the cut text by hand, so it must need no JSON
    /// escaping.
    /// </summary>
    static IEnumerable<string> Junk(string type)
    {
        yield return new JsonObject { ["type"] = type }.ToJsonString();
        // For chat this gives {"type":"chat","x": and then stops, with no value and no closing
        // brace. A JsonObject can only write whole JSON, so this text is put together from
        // strings.
        yield return "{\"type\":\"" + type + "\",\"x\":";
        foreach (var value in WrongValues)
        {
            var message = new JsonObject { ["type"] = type };
            // A JsonNode can have only one parent, and setting the same node under a second key
            // would throw, so each key gets its own clone. For the null value there is nothing to
            // clone, and the key is written as null.
            foreach (var key in Keys)
                message[key] = value?.DeepClone();
            yield return message.ToJsonString();
        }
    }

    [Journey]
    public async Task Every_pushed_message_sent_broken_leaves_the_game_running_and_the_next_good_one_shows(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Sturdy Realm");
        foreach (var type in Types)
            foreach (var text in Junk(type))
                world.Command($"push {player.Name} {text}");
        world.Command($"push {player.Name} " + new JsonObject { ["type"] = "system_message", ["text"] = "Still standing after the junk" }.ToJsonString());

        await player.Sees("Still standing after the junk", withinSeconds: 60);
        // Seeing the text is not enough: a game that had ended up in another scene or lost its
        // link must fail here too.
        Assert.Equal("Project", (string?)await player.Query("scene"));
        Assert.True(await Arrival.Linked(player));
        await player.Screenshot("junk-survived");

        // A text cut short is no message at all: the link reports it and drops it, as it should. Nothing else was
        // reported: every message of the wrong shape was passed over quietly.
        var problems = await player.Problems();
        Assert.All(problems, p => Assert.StartsWith("FormatException: Expected depth to be zero", p));
        // Each type has one cut text, so there can be at most one report for each. The lower bound
        // is needed because Assert.All passes on an empty list.
        Assert.InRange(problems.Count, 1, Types.Length);
    }
}
