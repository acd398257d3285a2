using Vantorel.Engine;

namespace Vantorel.UI;

/// <summary>The path lookup with a cache that the list items and form items share: a path is resolved below a root once.</summary>
internal static class ChildPathCache
{
    /// <summary>The scene object at <paramref name="path"/> below <paramref name="root"/> (cached), or null with a warning.</summary>
    public static SceneObject? Find(Dictionary<string, SceneObject>? cache, Transform? root, string? path)
    {
        if (path is null || cache is null || root is null)
        {
            Log.Warning("The Path: {0} Find ChildObject is Null", path);
            return null;
        }

        if (cache.TryGetValue(path, out SceneObject? cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        Transform? found = root.Find(path);
        if (found is null)
        {
            Log.Warning("The Path: {0} Find ChildObject is Null", path);
            return null;
        }

        cache[path] = found.SceneObject;
        return found.SceneObject;
    }
}
