namespace Kickvane.Engine;

/// <summary>
/// A scene: the root objects of one screen. The engine keeps one active scene and one scene of objects that
/// survive scene changes. When a scene is replaced its objects are destroyed and it stops being loaded;
/// promises bound to it are never settled from then on.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>True from when the scene is built until it is replaced.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene's root objects in drawing order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Adds <paramref name="root"/> at the root of this scene and returns it.</summary>
    public T Add<T>(T root) where T : GameObject
    {
        if (root.Parent is null && ReferenceEquals(root.Scene, this) && roots.Contains(root))
        {
            return root;
        }
        root.AttachToScene(this);
        roots.Add(root);
        return root;
    }

    internal void RemoveRoot(GameObject root) => roots.Remove(root);

    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            root.Destroy();
        }
        roots.Clear();
    }

    public override string ToString() => $"Scene \"{Name}\"";
}
