using Velmora.Engine.Audio;
using Velmora.Engine.Platform;

namespace Velmora.Client.Sound;

/// <summary>
/// The sound library, packaged as "SfxLibrary": each sound's key, its clip and the loudest it is ever played.
/// The file names each clip by its resource name; loading the library loads the clips.
/// </summary>
public sealed class SfxLibrary
{
    public const string ResourceName = "SfxLibrary";

    public List<Entry> entries = [];

    public sealed class Entry
    {
        public string key = "";
        public AudioClip? clip;
        public float volumeCap = 1f;
    }

    sealed class FileEntry
    {
        public string key = "";
        public string clip = "";
        public float volumeCap = 1f;
    }

    sealed class FileForm
    {
        public List<FileEntry> entries = [];
    }

    /// <summary>Lets <c>Resources.Load&lt;SfxLibrary&gt;</c> read the packaged library.</summary>
    public static void RegisterLoader() => Resources.RegisterLoader(e => FromJson(e.ReadAllText()), ".json");

    public static SfxLibrary FromJson(string text)
    {
        var file = Json.FromJson<FileForm>(text) ?? new FileForm();
        return new SfxLibrary
        {
            entries =
            [
                .. file.entries.Select(e => new Entry
                {
                    key = e.key,
                    clip = e.clip.Length > 0 ? Resources.Load<AudioClip>(e.clip) : null,
                    volumeCap = Math.Clamp(e.volumeCap, 0f, 1f),
                }),
            ],
        };
    }
}
