namespace Kickvane.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, child objects and components. UI controls and 3D
/// objects are kinds of game object. An object joins a scene when it is added to the scene or placed under
/// an object that is in one, and it leaves with its scene unless it was made to survive scene changes.
/// </summary>
public class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject()
    {
        Children = new ChildCollection(this);
        Components = new ComponentCollection(this);
    }

    public GameObject(string name)
        : this()
    {
        Name = name;
    }

    public string Name { get; set; } = "";

    /// <summary>The tag the scene data gives the object ("RootCanvas", "LoadingSpinner"...); empty for none.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The object's own active flag; an object is live only when it and all its parents are active.</summary>
    public bool Active
    {
        get => activeSelf;
        set => activeSelf = value;
    }

    /// <summary>True when this object and every parent is active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public GameObject? Parent { get; private set; }

    /// <summary>Child objects in drawing order: later children draw above earlier ones.</summary>
    public ChildCollection Children { get; }

    /// <summary>The components, in the order they were added. Usable in an object initializer.</summary>
    public ComponentCollection Components { get; }

    /// <summary>The scene the object belongs to, or null while it is not placed in any scene.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The engine of the scene the object is in, or null while it is not in one.</summary>
    public GameEngine? Engine => Scene?.Engine;

    internal IReadOnlyList<Component> ComponentList => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.GameObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }
        component.Attach(this);
        components.Add(component);
        if (Scene is { IsLoaded: true } scene)
        {
            scene.Engine.RegisterComponent(component);
        }
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            foreach (var c in o.components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    /// <summary>The first descendant (not this object) with the given name, depth first, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in Children)
        {
            if (child.Name == name)
            {
                return child;
            }
            var found = child.FindChild(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first descendant of type <typeparamref name="T"/> with the given name, or null.</summary>
    public T? FindChild<T>(string name) where T : GameObject
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!ReferenceEquals(o, this) && o is T t && o.Name == name)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>This object and all below it, parents before children, in drawing order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    /// <summary>
    /// Places the object under <paramref name="parent"/> (or at the root of the parent's scene when null),
    /// as the last child. The object joins the parent's scene.
    /// </summary>
    public void SetParent(GameObject? parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent is null)
        {
            if (Scene is { } scene)
            {
                scene.Add(this);
            }
            else
            {
                Detach();
            }
            return;
        }
        parent.Children.Add(this);
    }

    /// <summary>Lets the object and everything under it outlive scene changes (it moves to the root).</summary>
    public void DontDestroyOnLoad()
    {
        var engine = Engine ?? GameEngine.Current;
        engine.PersistentScene.Add(this);
    }

    /// <summary>Destroys the object, its children and its components at once; their routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        foreach (var child in Children.ToArray())
        {
            child.Destroy();
        }
        IsDestroyed = true;
        foreach (var c in components.ToArray())
        {
            c.DestroyFromObject();
        }
        Detach();
        Scene = null;
    }

    /// <summary>Called before the object is placed in a scene's tree, so a kind of object can prepare itself.</summary>
    protected virtual void OnAttached()
    {
    }

    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent.Children.RemoveInternal(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void AttachTo(GameObject parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        ObjectDisposedException.ThrowIf(parent.IsDestroyed, parent);
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot be placed under itself.");
            }
        }
        Detach();
        Parent = parent;
        SetSceneRecursive(parent.Scene);
    }

    internal void AttachToScene(Scene scene)
    {
        Detach();
        Parent = null;
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        if (ReferenceEquals(Scene, scene))
        {
            return;
        }
        var wasInLoadedScene = Scene is { IsLoaded: true };
        Scene = scene;
        OnAttached();
        if (scene is { IsLoaded: true } && !wasInLoadedScene)
        {
            foreach (var c in components)
            {
                scene.Engine.RegisterComponent(c);
            }
        }
        foreach (var child in Children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    /// <summary>The children of an object; adding a child places it under the object.</summary>
    public sealed class ChildCollection : IReadOnlyList<GameObject>
    {
        private readonly GameObject owner;
        private readonly List<GameObject> items = new();

        internal ChildCollection(GameObject owner) => this.owner = owner;

        public int Count => items.Count;

        public GameObject this[int index] => items[index];

        /// <summary>Places <paramref name="child"/> under the owner as its last child.</summary>
        public void Add(GameObject child)
        {
            child.AttachTo(owner);
            items.Add(child);
        }

        /// <summary>Places <paramref name="child"/> under the owner at <paramref name="index"/>.</summary>
        public void Insert(int index, GameObject child)
        {
            child.AttachTo(owner);
            items.Insert(Math.Min(index, items.Count), child);
        }

        public int IndexOf(GameObject child) => items.IndexOf(child);

        internal void RemoveInternal(GameObject child) => items.Remove(child);

        public List<GameObject>.Enumerator GetEnumerator() => items.GetEnumerator();

        IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => items.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();
    }

    /// <summary>The components of an object; lets an object initializer list them.</summary>
    public sealed class ComponentCollection : IReadOnlyList<Component>
    {
        private readonly GameObject owner;

        internal ComponentCollection(GameObject owner) => this.owner = owner;

        public int Count => owner.components.Count;

        public Component this[int index] => owner.components[index];

        public void Add(Component component) => owner.AddComponent(component);

        public IEnumerator<Component> GetEnumerator() => owner.components.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
