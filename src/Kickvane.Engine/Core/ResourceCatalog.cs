namespace Kickvane.Engine;

/// <summary>
/// The app's resources by path ("UI/PopupShader", "UI/SpinnerContainer"...): templates, which make a fresh
/// object tree each time they are instantiated, and plain assets such as textures and sounds.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    internal ResourceCatalog(GameEngine engine) => this.engine = engine;

    /// <summary>Registers the template at <paramref name="path"/>; <paramref name="build"/> makes one new instance each call.</summary>
    public void RegisterTemplate(string path, Func<GameObject> build) => templates[path] = build;

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    /// <summary>Registers a plain asset (a texture, a sound...) at <paramref name="path"/>.</summary>
    public void RegisterAsset(string path, object asset) => assets[path] = asset;

    /// <summary>The asset at <paramref name="path"/> if it is a <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string path) where T : class => assets.TryGetValue(path, out var a) ? a as T : null;

    /// <summary>
    /// Makes a new instance of the template at <paramref name="path"/> and places it as the last child of
    /// <paramref name="parent"/>, or at the root of the active scene when no parent is given.
    /// </summary>
    public GameObject Instantiate(string path, GameObject? parent = null)
    {
        if (!templates.TryGetValue(path, out var build))
        {
            throw new KeyNotFoundException($"No template is registered at the resource path \"{path}\".");
        }
        var instance = build();
        if (parent is not null)
        {
            parent.Children.Add(instance);
        }
        else
        {
            engine.ActiveScene.Add(instance);
        }
        return instance;
    }
}
