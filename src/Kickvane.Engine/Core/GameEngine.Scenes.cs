namespace Kickvane.Engine;

public sealed partial class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    private string? pendingSceneLoad;

    /// <summary>The scene on screen. Before the first load it is an empty, nameless scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The frame clock.</summary>
    public FrameClock Clock { get; } = new();

    /// <summary>The scene that will replace the active one at the start of a later frame, or null.</summary>
    public string? PendingSceneLoad => pendingSceneLoad;

    /// <summary>Raised after a new scene has been built, before its components start.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The names of every registered scene, in no particular order.</summary>
    public IEnumerable<string> SceneNames => sceneBuilders.Keys;

    /// <summary>Registers the builder that creates a scene's objects when the scene named <paramref name="name"/> loads.</summary>
    public void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        sceneBuilders[name] = build;
    }

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>
    /// Asks for the scene <paramref name="name"/> to replace the active one. Nothing changes now: at the start
    /// of the next frame the old scene's objects are destroyed (survivors stay) and the new scene is built.
    /// A later request in the same frame wins.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name \"{name}\".", nameof(name));
        }
        pendingSceneLoad = name;
    }

    /// <summary>Adds a root object to the active scene and returns it.</summary>
    public T Add<T>(T root) where T : GameObject => ActiveScene.Add(root);

    /// <summary>The first active object with the tag, in the active scene and then among survivors; or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
        {
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
        {
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                list.Add(o);
            }
        }
        return list;
    }

    /// <summary>The first active object of type <typeparamref name="T"/> with the name, or null.</summary>
    public T? Find<T>(string name) where T : GameObject
    {
        foreach (var o in AllObjects())
        {
            if (o is T t && o.Name == name && o.ActiveInHierarchy)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first active object with the name, or null.</summary>
    public GameObject? Find(string name) => Find<GameObject>(name);

    /// <summary>Every component of type <typeparamref name="T"/> on live objects of both scenes.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            foreach (var c in o.ComponentList)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    /// <summary>Every object of the active scene, then of the survivors, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                foreach (var o in scene.Roots[i].SelfAndDescendants())
                {
                    yield return o;
                }
            }
        }
    }

    private void ApplyPendingSceneLoad()
    {
        if (pendingSceneLoad is not { } name)
        {
            return;
        }
        pendingSceneLoad = null;
        var old = ActiveScene;
        old.IsLoaded = false;
        old.DestroyAll();
        StopRoutinesOfScene(old);

        var scene = new Scene(this, name) { IsLoaded = true };
        ActiveScene = scene;
        try
        {
            sceneBuilders[name](scene);
        }
        catch (Exception e)
        {
            ReportError(new InvalidOperationException($"The scene \"{name}\" failed to build.", e));
        }
        SceneLoaded?.Invoke(scene);
    }
}
