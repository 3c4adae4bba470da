/*
 * Answers the "sound" journey query with a JSON picture of the audio state. Register hooks the
 * answer in at startup, before the first scene, when no sound object needs to exist yet. The
 * lambda looks up the managers again at each query, so the answer follows scene changes, and a
 * part whose manager or sea object is missing comes back as null. Nothing here changes the sound.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Sound;

/// <summary>What a journey may ask of the sound: the music's mode and track, the sea's volume, and which source the next effect takes.</summary>
static class SoundJourneyQueries
{
    /// <summary>
    /// The nodes are built anew for each query because a JsonNode can have just one parent. Without
    /// an audio device "device" is an empty string, not null.
    /// </summary>
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => JourneyQueries.Register("sound", _ => new JsonObject
    {
        ["device"] = AudioSystem.HasDevice ? AudioSystem.Driver : "",
        ["music"] = MusicManager.Instance is { } music && music.Node.Get<AudioSource>() is { } source
            ? new JsonObject
            {
                ["mode"] = music.CurrentMode.ToString(),
                ["track"] = source.Clip?.Name,
                ["volume"] = source.Volume,
                ["playing"] = source.IsPlaying,
            }
            : null,
        ["sea"] = Objects.FindFirst<SeaAmbience>() is { } sea ? new JsonObject { ["volume"] = sea.Volume, ["playing"] = sea.IsPlaying } : null,
        ["effects"] = SfxManager.Instance is { } sfx
            ? new JsonObject { ["enabled"] = sfx.sfxEnabled, ["next"] = sfx.NextSource, ["library"] = sfx.library?.entries.Count ?? 0, ["played"] = Played(sfx) }
            : null,
    });

    /// <summary>
    /// Copies the play counts into a fresh object, one property per key, so the caller holds
    /// numbers as they stood at the query. With no effects played the object is empty.
    /// </summary>
    static JsonObject Played(SfxManager sfx)
    {
        var played = new JsonObject();
        foreach (var (key, count) in sfx.PlayedCounts)
            played[key] = count;
        return played;
    }
}
