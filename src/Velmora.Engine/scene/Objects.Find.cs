/*
 * Searches the trees of Scenes.All for components by type or for active nodes by name, taking
 * scenes and their roots in list order. Type searches hand each root to the node's own recursive
 * lookups. FindByName walks a path from the roots if the text holds a slash, and otherwise
 * compares names at every depth.
 */
namespace Velmora.Engine.Scene;

public static partial class Objects
{
    /// <summary>The first component (or interface) of a kind in any loaded scene; hidden nodes only when asked.</summary>
    public static T? FindFirst<T>(bool includeHidden = false) where T : class
    {
        foreach (var scene in Scenes.All)
            for (var i = 0; i < scene.roots.Count; i++)
            {
                var found = scene.roots[i].GetInChildren<T>(includeHidden);
                if (found is not null) return found;
            }
        return null;
    }

    public static List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in Scenes.All)
            for (var i = 0; i < scene.roots.Count; i++) scene.roots[i].GetAllInChildren(results, includeHidden);
        return results;
    }

    /// <summary>
    /// An active node by name anywhere, or by a path from a root ("Canvas/Panel/Title"; a leading '/' is allowed).
    /// </summary>
    public static Node? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // The slash changes the meaning even when trimmed: "/Canvas" becomes "Canvas" with no
            // slash left and matches roots only, while plain "Canvas" is looked for at all depths.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in Scenes.All)
                for (var i = 0; i < scene.roots.Count; i++)
                {
                    var root = scene.roots[i];
                    if (root.Name != rootName) continue;
                    var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                    // Find also returns hidden nodes, so the result is checked here; a hidden or
                    // missing one lets the search go on to another root of the same name.
                    if (found is { activeInHierarchy: true }) return found;
                }
            return null;
        }
        foreach (var scene in Scenes.All)
            for (var i = 0; i < scene.roots.Count; i++)
            {
                var found = FindActiveNamed(scene.roots[i], nameOrPath);
                if (found is not null) return found;
            }
        return null;
    }

    static Node? FindActiveNamed(Node node, string name)
    {
        // Skips everything below a hidden node too.
        if (!node.activeInHierarchy) return null;
        if (node.Name == name) return node;
        if (node.children is null) return null;
        for (var i = 0; i < node.children.Count; i++)
        {
            var found = FindActiveNamed(node.children[i], name);
            if (found is not null) return found;
        }
        return null;
    }
}
