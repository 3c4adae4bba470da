/*
 * Runs the full garbage collection that follows a scene unload, at a moment when the pause is less
 * likely to be felt. OnSceneUnloaded records the scene and starts the Fallback routine on the
 * persistent runner, which waits and then calls CollectNow. The static fields hold the one
 * outstanding request, so EnsureRunner must have run first for the wait to happen; without a live
 * runner the collection is immediate.
 */
using System.Globalization;
using System.Collections;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

public static partial class StaticReferenceSweeper
{
    /// <summary>
    /// Owes one full collection after a game scene unloads: 45 s later, held back while the
    /// player touches the screen (at most 60 s more), or at once when the login is left.
    /// </summary>
    public sealed class DeferredCollect : Behaviour
    {
        const string LoginScene = "Auth";
        const float FirstWaitSeconds = 45f;
        const float TouchPollSeconds = 0.5f;
        const float MaxHoldBackSeconds = 60f;

        static DeferredCollect? _runner;
        static bool _pending;
        static string _scene = "";
        static long _beforeMb;

        internal static bool Pending => _pending;

        public static void EnsureRunner()
        {
            if (_runner.Alive() is not null)
                return;
            var node = new Node("StaticSweepGc");
            Objects.KeepAcrossScenes(node);
            _runner = node.Add<DeferredCollect>();
        }

        internal static void OnSceneUnloaded(string sceneName, long beforeMb)
        {
            if (sceneName == LoginScene)
            {
                // _scene is left alone here, so the log line names the earlier scene whose
                // collection was still owed.
                if (_pending)
                    CollectNow("at the login");
                return;
            }
            _scene = sceneName;
            _pending = true;
            _beforeMb = beforeMb;
            var runner = _runner.Alive();
            if (runner is null)
            {
                CollectNow("at once (no runner)");
                return;
            }
            // Restarts the wait, so several unloads in quick succession end in one collection,
            // logged under the latest scene.
            runner.StopAllRoutines();
            runner.StartRoutine(runner.Fallback());
        }

        IEnumerator Fallback()
        {
            yield return Wait.RealSeconds(FirstWaitSeconds);
            float waited = 0f;
            while (IsPointerHeld() && waited < MaxHoldBackSeconds)
            {
                yield return Wait.RealSeconds(TouchPollSeconds);
                // Counts the nominal poll time: a finger kept down allows at most 120 polls of 0.5
                // s.
                waited += TouchPollSeconds;
            }
            // A collection at the login does not stop this routine, so the flag is checked again
            // to avoid a second one.
            if (_pending)
                CollectNow("after the wait");
        }

        static bool IsPointerHeld() => Input.TouchCount > 0 || Input.GetMouseButton(0);

        internal static void CollectNow(string when)
        {
            _pending = false;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long afterMb = GC.GetTotalMemory(forceFullCollection: false) / BytesPerMb;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[StaticSweep] '{0}' collected {1}: managed memory in use {2} → {3} MB",
                _scene, when, _beforeMb, afterMb));
        }
    }
}
