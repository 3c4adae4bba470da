namespace Velmora.Engine.Scene;

/// <summary>A scene load in progress: poll <see cref="Progress"/> and <see cref="IsDone"/>, yield it, or await <see cref="Task"/>.</summary>
public sealed class SceneLoad : IWaitable
{
    readonly TaskCompletionSource done = new();
    internal IEnumerator<float>? steps;
    internal LoadedScene? scene;
    internal bool whole;         // built in one go at the next scene step
    internal int notBefore;      // the frame from which it may run

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while the scene is built, 1 once it has replaced the old one.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public Task Task => done.Task;
    bool IWaitable.KeepWaiting => !IsDone;

    public event Action<SceneLoad>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        done.TrySetResult();
        Completed?.Invoke(this);
    }
}
