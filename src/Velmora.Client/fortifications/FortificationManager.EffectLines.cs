/*
 * Turns a defence's mode and the numbers of one level into text for the player.
 * AddDefenseEffectLines appends labelled lines to the caller's list, and LevelSummary gives the
 * same level as one short phrase. Both choose their wording by the same mode strings, so a new
 * mode needs a case in each; without one it is described as adding only hit points. What holds for
 * the defence at every level is read from the list entry, and what changes by level from the
 * DefenseLevel. Numbers go into the sentences through F or Plural.
 */
using static Velmora.Client.Fortifications.StructureInfoPanel;
using R = Velmora.Client.Net.FortificationInfoResult;

namespace Velmora.Client.Fortifications;

// What each defence does, in words, from its mode and the numbers of one level.
public partial class FortificationManager
{
    /// <summary>
    /// Handing over Inv keeps the output from depending on the device's culture. A placeholder
    /// without a matching argument makes string.Format throw, so count the arguments when a
    /// sentence changes.
    /// </summary>
    static string F(string format, params object[] args) => string.Format(Inv, format, args);

    /// <summary>
    /// Only appends, so lines already in the list stay in front, and the order of the Add calls is
    /// the order of the list.
    /// </summary>
    public static void AddDefenseEffectLines(List<InfoLine> lines, R.DefenseListEntry entry, R.DefenseLevel l)
    {
        // The wait shown is the time the action takes plus the cooldown after it: an action of 5
        // seconds and a cooldown of 60 are given to Duration as 65.
        var reload = new InfoLine("Reload", Duration(entry.actionSeconds + l.cooldownSeconds));
        // Shared by the modes set off by an attack on us within reach. The modes with another
        // trigger write their own line, and both prepared lines go unused where a case does not
        // add them.
        var firesWhen = new InfoLine("Fires When", F("we are attacked within {0} tiles of it", l.attackRadius));
        // The match is exact and case-sensitive; an unknown or null mode ends in the default case.
        switch (entry.mode)
        {
            case "swarm":
                lines.Add(firesWhen);
                lines.Add(new("Swarm", "its nanobot locusts settle on the attacker's location nearest the attack"));
                lines.Add(new("Damage", F("{0} to {1} to each location it settles on, eaten over {2} seconds", l.damageMin, l.damageMax, l.eatSeconds)));
                // The limit is the total for one swarm, counted over all the locations it eats,
                // not per step of its spread.
                lines.Add(new("Spreads", F("from each location it finishes to the attacker's locations sharing a side with it, even beyond its reach, until it has eaten {0}", l.maxTiles)));
                lines.Add(new("Takes", "a location it finishes becomes ours, and whatever is built on it is destroyed. One with more hit points than the damage survives, and the swarm goes no further from it"));
                lines.Add(reload);
                break;
            case "directed":
                lines.Add(firesWhen);
                lines.Add(new("Shoots", Plural(l.shots, "shot", "shots") + " at the attacker's land nearest the attack, hitting the same tile again until it falls"));
                lines.Add(new("Damage", F("{0} to {1} per shot", l.damageMin, l.damageMax)));
                // The share belongs to the entry and so is the same at every level, while stun and
                // poison come from the level; that is why only those two appear in LevelSummary. A
                // share of 0 leaves the line out.
                if (entry.splashShare > 0)
                    lines.Add(new("Blast", F("each enemy tile around the one hit takes {0}% of the shot, enough to take a weak one", Percent(entry.splashShare))));
                // Tested per level, so a defence may show this line at a high level and not at a
                // low one.
                if (l.stunSeconds > 0)
                    lines.Add(new("Stun", F("when a bolt takes a tile, the enemy tiles around it cannot attack or settle new land for {0} seconds (we can still attack them)", l.stunSeconds)));
                // The damage comes from the level but its duration from the entry, so a higher
                // level poisons harder over the same time.
                if (l.poisonDamage > 0)
                    lines.Add(new("Poison", F("each enemy tile around the one hit loses {0} hit points over {1} seconds and cannot heal meanwhile; the poison alone never takes a tile", l.poisonDamage, entry.poisonSeconds)));
                lines.Add(reload);
                break;
            case "vision":
                // One number serves both as the added sight and as the range for spotting hidden
                // defences.
                lines.Add(new("Sees", F("{0} tiles further than usual from where it stands", l.visionBonus)));
                lines.Add(new("Spots", F("enemy hidden defences within {0} tiles of it", l.visionBonus)));
                lines.Add(new("Scans", "spend our energy, less with a better tower and level"));
                // The rule is plain text and is not computed here, so it must be edited by hand if
                // the limit changes.
                lines.Add(new("Limit", "3, and 1 more every 25 nation levels"));
                break;
            case "freeze":
                lines.Add(firesWhen);
                lines.Add(new("Strikes", Plural(l.shots, "location", "locations") + " of the attacker's in reach, the defences we can see first"));
                lines.Add(new("Damage", F("{0} to {1} to each one struck", l.damageMin, l.damageMax)));
                // freezeLine counts border locations apart from the shots: 2 strikes and a line of
                // 6 freeze the 6 and also what the strikes hit.
                lines.Add(new("Freezes", F("{0} of their locations along our border, and what it strikes, for {1} seconds", l.freezeLine, l.freezeSeconds)));
                lines.Add(new("Frozen", F("cannot be attacked, no one can attack or settle new land from it, and a defence there cannot fire. A location the ice takes stays frozen. Thawed ground cannot freeze again for {0} seconds", l.refreezeSeconds)));
                lines.Add(reload);
                break;
            case "tentacle":
                lines.Add(firesWhen);
                // The verb is part of both plural forms, since "bursts" and "burst" differ too;
                // the rest of the sentence then fits any count.
                lines.Add(new("Tentacles", Plural(l.shots, "thorned vine bursts", "thorned vines burst") + " out of the ground under the attacker's land in reach, the defences we can see first, then nearest the attack, each on a different location"));
                lines.Add(new("Damage", F("{0} to {1} per vine", l.damageMin, l.damageMax)));
                lines.Add(new("Takes", "a location whose hit points run out becomes ours; otherwise the vine sinks back into the ground"));
                lines.Add(reload);
                break;
            case "burn":
                // Has its own trigger line because an attack on an ally sets it off as well, which
                // the shared line does not say.
                lines.Add(new("Fires When", F("we or an ally are attacked within {0} tiles", l.attackRadius)));
                lines.Add(new("Fires", l.shots == 1 ? "1 beam, at the attacker's nearest location" : F("{0} beams, one a moon, at the attacker's nearest locations", l.shots)));
                // The brackets around the conditional are needed because + binds tighter than ?:.
                // A sidePct of 25 adds ", 25% to the tiles beside it", and 0 adds nothing.
                lines.Add(new("Burns", F("{0} to {1} damage a beam over {2} seconds", l.damageMin, l.damageMax, l.burnSeconds) + (l.sidePct > 0 ? F(", {0}% to the tiles beside it", l.sidePct) : "")));
                lines.Add(new("Takes", "burned out land becomes ours, with anything on it destroyed"));
                lines.Add(reload);
                break;
            case "pulse":
                lines.Add(firesWhen);
                lines.Add(new("Pulses", F("{0} quick mind pulses, each at the next enemy tile in reach, starting nearest the attack", l.shots)));
                lines.Add(new("Damage", F("{0} to {1} per pulse", l.damageMin, l.damageMax)));
                // Values ending in Pct are printed as they come, unlike splashShare, which goes
                // through Percent first.
                lines.Add(new("Persuades", F("each pulse has a {0}% chance to take its tile at once, whatever its hit points", l.convertChancePct)));
                lines.Add(new("Holds", F("a tile it takes cannot be taken back for {0} seconds - no attack, counter-invade or defence can touch it, and we can attack from it", l.holdSeconds)));
                lines.Add(reload);
                break;
            case "splash":
                lines.Add(firesWhen);
                // Here effectRadius is measured from the target; for "plant" and "wipe" it is
                // measured from the defence itself.
                lines.Add(new("Splash", F("{0} tiles around the target", l.effectRadius)));
                lines.Add(new("Damage", F("{0} to {1} at the target", l.damageMin, l.damageMax)));
                lines.Add(reload);
                break;
            case "recapture":
                lines.Add(firesWhen);
                // Leftover shots are mentioned only when the level has a trance, the same test
                // that adds the Trance line below, so the two appear together.
                lines.Add(new("Shoots", Plural(l.shots, "shot", "shots") + " at orbs and resources enemies hold, then at our own structures they hold, nearest the attack first; a kill takes the tile back" +
                    (l.tranceSeconds > 0 ? ". Shots left over hit the attacker's land nearest the attack" : "")));
                lines.Add(new("Damage", F("{0} to {1} per shot", l.damageMin, l.damageMax)));
                // A reclaim time of 0 means the level wins no lost ground back, and the line is
                // left out.
                if (l.reclaimSeconds > 0)
                    lines.Add(new("Wins Back", F("ground we lost to an enemy in the last {0} seconds within reach, even if it lies empty (after any orbs, resources and structures)", l.reclaimSeconds)));
                if (l.tranceSeconds > 0)
                    lines.Add(new("Trance", F("an enemy tile it damages but does not take: for {0} seconds our attacks on it do {1}% more damage", l.tranceSeconds, l.tranceBonusPct)));
                lines.Add(reload);
                break;
            case "area":
                lines.Add(firesWhen);
                // The attack radius is both trigger and area of damage: with 6, an attack within 6
                // tiles sets it off and every attacker tile within 6 is hit.
                lines.Add(new("Hits", F("every attacker tile within {0} tiles of it", l.attackRadius)));
                lines.Add(new("Damage", F("{0} to {1} to each tile", l.damageMin, l.damageMax)));
                lines.Add(reload);
                break;
            case "buster":
                // Another nation's defence going off is a second trigger, so the shared line would
                // not do. Both distances are the same attackRadius.
                lines.Add(new("Fires When", F("another nation's defence within {0} tiles goes off (never an ally's), or we are attacked within {1} tiles of it", l.attackRadius, l.attackRadius)));
                // The count comes from missiles, not from shots as in the other modes.
                lines.Add(new("Launches", Plural(l.missiles, "missile", "missiles") + " at the defence that fired - or, when we are attacked, at the attacker's defences in reach. Only ones we can see (never a hidden one); a destroyed defence's tile is taken"));
                lines.Add(new("Damage", F("{0} to {1} per missile", l.damageMin, l.damageMax)));
                lines.Add(reload);
                break;
            case "plant":
                // Set off only by an attack on the defence itself, so no trigger distance is
                // given.
                lines.Add(new("Acts When", "it is attacked"));
                lines.Add(new("Plants", F("a Root Barricade on every free tile of ours within {0} tiles", l.effectRadius)));
                // The third argument repeats the tech id of the Root Barricade's row in WallDefs;
                // if that id changes, this one must follow.
                lines.Add(new("Needs", "Root Barricade researched", "root_barricade"));
                lines.Add(reload);
                break;
            case "puppet":
                lines.Add(firesWhen);
                lines.Add(new("Strikes", "one of the attacker's defences in reach that we can see, nearest the attack (not a wall, a store or an Observatory); with none, the attacker's location nearest the attack"));
                lines.Add(new("Damage", F("{0} to {1}", l.damageMin, l.damageMax)));
                // The limit is for turned defences held in total, not for each tower, and comes
                // from the level.
                lines.Add(new("Turns", "if the blow takes its location, the defence is ours at the same level instead of crumbling. We hold at most " + Plural(l.puppetLimit, "turned defence", "turned defences") + "; salvaging one pays nothing"));
                lines.Add(reload);
                break;
            case "wipe":
                lines.Add(new("Acts When", "it is attacked"));
                lines.Add(new("Wipes", F("every attacker tile within {0} tiles, leaving it empty", l.effectRadius)));
                // Three cases: "none" leaves the ground open and adds no line, "general" bars
                // everybody but us and our allies, and any other value bars only the attacker.
                if (entry.wipe != "none")
                    lines.Add(new("Lingers", "for " + Duration(l.wipeSeconds) + (entry.wipe == "general" ? ": nobody but us and our allies can enter that ground" : ": the attacker cannot enter that ground again")));
                // Collateral damage is mentioned only for a "general" wipe with a share above 0,
                // and the share itself is not shown.
                if (entry.wipe == "general" && entry.collateralPct > 0)
                    lines.Add(new("Also", "other nations' tiles in the circle lose part of their hit points"));
                lines.Add(reload);
                break;
            // Also catches modes not known here, which then read as a plain addition of hit
            // points.
            default:
                lines.Add(new("Does", "nothing itself - it only adds hit points to its tile"));
                break;
        }
        // Stands after the switch so that it can follow the lines of any mode, the default
        // included, as the last one.
        if (entry.flankNullifies)
            lines.Add(new("Flanked", "does nothing while every side of it is the attacker's"));
    }

    /// <summary>A higher level of a defence in a few words, for the level rows of a page.</summary>
    public static string LevelSummary(R.DefenseListEntry entry, R.DefenseLevel n) => entry.mode switch
    {
        "area" => F("{0} to {1} damage, {2}-tile reach", n.damageMin, n.damageMax, n.attackRadius),
        "plant" => F("{0}-tile reach", n.effectRadius),
        "wipe" when entry.wipe == "none" => F("{0}-tile reach", n.effectRadius),
        "wipe" => F("{0}-tile reach, {1} lingering", n.effectRadius, Duration(n.wipeSeconds)),
        "directed" or "recapture" => F("{0}, {1} to {2} damage, {3}-tile reach", Plural(n.shots, "shot", "shots"), n.damageMin, n.damageMax, n.attackRadius) +
            (n.stunSeconds > 0 ? F(", {0}-second stun", n.stunSeconds) : "") + (n.poisonDamage > 0 ? F(", {0} poison", n.poisonDamage) : "") +
            (n.tranceSeconds > 0 ? F(", {0}-second trance (+{1}%)", n.tranceSeconds, n.tranceBonusPct) : ""),
        "buster" => F("{0}, {1} to {2} damage each, {3}-tile reach", Plural(n.missiles, "missile", "missiles"), n.damageMin, n.damageMax, n.attackRadius),
        "splash" => F("{0} to {1} damage, {2}-tile splash", n.damageMin, n.damageMax, n.effectRadius),
        "pulse" => F("{0} pulses, {1}% each to take a tile, {2}-tile reach", n.shots, n.convertChancePct, n.attackRadius),
        "puppet" => F("{0} to {1} damage, {2}-tile reach, holds {3} turned", n.damageMin, n.damageMax, n.attackRadius, n.puppetLimit),
        "burn" => F("{0}, {1} to {2} burn damage a beam, {3}-tile reach", Plural(n.shots, "moon", "moons"), n.damageMin, n.damageMax, n.attackRadius) +
            (n.sidePct > 0 ? ", scorches the tiles beside each hit" : ""),
        "swarm" => F("eats up to {0} locations, {1} to {2} damage to each, {3}-tile reach", n.maxTiles, n.damageMin, n.damageMax, n.attackRadius),
        "tentacle" => F("{0} tentacles, {1} to {2} damage, {3}-tile reach", n.shots, n.damageMin, n.damageMax, n.attackRadius),
        "freeze" => F("{0}, {1} to {2} damage, {3} frozen for {4} seconds, {5}-tile reach", Plural(n.shots, "strike", "strikes"), n.damageMin, n.damageMax, n.freezeLine, n.freezeSeconds, n.attackRadius),
        "vision" => F("sees {0} tiles further", n.visionBonus),
        _ => "more hit points",
    };
}
