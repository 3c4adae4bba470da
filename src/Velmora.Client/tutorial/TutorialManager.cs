using Velmora.Client.Map;
using Velmora.Client.Options;
using Velmora.Engine;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

// [Unbuilt] The tutorial runner is built with the tutorial; here is only what the chat's "/tutorial", the Options
// panel's "Hide Tutorial" box and the lessons call.
public class TutorialManager : Single<TutorialManager>
{
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>Whether the lessons are on for this account.</summary>
    public static new bool Enabled => OptionsPanel.LoadBool(OptionsPanel.TutorialKey, true);

    /// <summary>A panel or dialog holds the map's input.</summary>
    public static bool PanelOpen => CameraController.MapInputBlocked;

    /// <summary>The nation's tile count when the current lesson was shown.</summary>
    public int TilesAtShow { get; private set; }

    public bool HasSeen(string id) => _seen.Contains(id);

    public void MarkSeen(string id) => _seen.Add(id);

    /// <summary>Turns the lessons off, announcing it in the chat when asked.</summary>
    public void FinishTutorial(bool announce) { }

    /// <summary>Starts the lessons again from the beginning.</summary>
    public virtual void Restart() { }

    /// <summary>Turns the lessons on or off after the Options box stored the choice.</summary>
    public virtual void SetEnabled(bool on) { }

    /// <summary>The first tile in rings around the camera, out to the radius, that lies well inside the screen and passes the test.</summary>
    public static bool FindTileNearCamera(Func<Vector2Int, bool> test, int radius, out Vector2Int tile)
    {
        tile = default;
        return false;
    }
}
