using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

// [Unbuilt] The music player with its playlists and fades is built with the sounds.
public sealed class MusicManager : Single<MusicManager>
{
    /// <summary>Switches to the in-game playlist and cross-fades to one of its tracks, unless it already plays.</summary>
    public void StartGameMusic() => throw new NotImplementedException("Music is not built yet.");

    /// <summary>Switches to the login playlist.</summary>
    public void StartAuthMusic() => throw new NotImplementedException("Music is not built yet.");

    /// <summary>Stops the music and its fades at once.</summary>
    public void Stop() => throw new NotImplementedException("Music is not built yet.");
}
