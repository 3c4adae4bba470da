namespace Velmora.Engine.Scene;

/// <summary>A scene: its name and its root nodes. Nodes of a scene that is still being built stay asleep until it loads.</summary>
public sealed class LoadedScene
{
    internal readonly SiblingList roots = new(null);

    internal LoadedScene(string name, bool loaded)
    {
        Name = name;
        IsLoaded = loaded;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<Node> RootNodes => roots.View;
    public int RootCount => roots.Count;

    public override string ToString() => Name;
}
