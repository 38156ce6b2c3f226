/*
 * Keeps a tree of named scene objects in step with the scene's root list and its component
 * registry. An object starts as a root, and SetParent moves it between the root list and a
 * parent's child list; whether _parent is null tells which of the two holds it. Components enter
 * through CreateComponent, which leaves Awake to its caller, while AddComponent runs it straight
 * after. Lookups walk these same lists, and Destroy takes a tree down from the children upwards,
 * running a component's OnDestroy before marking it destroyed.
 */
using System.Numerics;

namespace Engine;

/// <summary>A node of the scene graph: name, parent and children, active flag, layout and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        // Registered as a root first, because SetParent takes an object without a parent out of
        // the root list.
        Scene.AddRoot(this);
        if (parent is not null)
        {
            SetParent(parent);
        }
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>
    /// Walks up the parents on each read, so deactivating one ancestor makes its whole subtree
    /// inactive while the objects below keep their own ActiveSelf.
    /// </summary>
    public bool ActiveInHierarchy => ActiveSelf && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>Position of the centre relative to the parent's centre, in reference units (y grows downwards).</summary>
    public Vector2 LocalPosition { get; set; }

    public Vector2 Size { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>
    /// The object becomes the last child of its new parent. LocalPosition is not recomputed, so the
    /// same numbers then count from the new parent's centre.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent)
        {
            return;
        }

        // Starts at the new parent itself and runs before any list changes, so a refused move
        // leaves the tree intact. With A above B, A.SetParent(B) visits B, then A, and throws.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        if (_parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
    }

    /// <summary>Finds a descendant by a "/"-separated path of names relative to this object.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Follows the first child of that name and does not come back for a later one: if the
            // first of two children "a" lacks "b", the path "a/b" gives null.
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Finds an object by path from the scene roots: the first segment names a root.</summary>
    public static SceneObject? FindInScene(string path)
    {
        // Cuts off the first name only: "Canvas/Panel/Button" becomes "Canvas" and "Panel/Button",
        // and the rest goes to Find.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var root in Scene.Roots)
        {
            if (root.Name != parts[0])
            {
                continue;
            }

            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            // Roots may share a name, so a miss below one goes on to the next.
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type, configure: null);
        // Comes after the component is listed and registered, so GetComponent already finds it
        // from inside Awake.
        component.RunAwake();
        return component;
    }

    /// <summary>Creates and attaches a component without calling Awake, so a loader can set fields on a whole tree first.</summary>
    internal Component CreateComponent(Type type, Action<Component>? configure)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'."));
        component.Attach(this);
        // Runs once the component is attached but before it is listed or registered; if configure
        // throws, neither list receives it.
        configure?.Invoke(component);
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            // The earliest attached match wins, and T may be an interface as well as a component
            // class.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // ActiveInHierarchy looks at the ancestors too, so an active object under an inactive
        // parent gives null here.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of this object and its descendants, depth first, this object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        // An inactive object cuts off its whole subtree, including children whose own flag is on.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>Destroys a scene object (with its children and components) or a single component, at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject sceneObject:
                sceneObject.DestroyTree(detach: true);
                break;
            case Component component:
                component.SceneObject?.RemoveComponent(component);
                break;
            default:
                throw new ArgumentException($"'{obj.GetType().Name}' is not a scene object or component; unload assets through their bundle.", nameof(obj));
        }
    }

    // Children of a destroyed object leave with it: the parent drops its whole child list at the end
    // instead of each child searching it, so a tree of any width is destroyed in linear time.
    private void DestroyTree(bool detach)
    {
        if (IsDestroyed)
        {
            return;
        }

        // Walks a copy, since an OnDestroy further down can change the child list during the loop.
        foreach (var child in _children.ToArray())
        {
            child.DestroyTree(detach: false);
        }

        _children.Clear();
        // RemoveComponent takes entries out of the list, so this loop needs a copy as well.
        foreach (var component in _components.ToArray())
        {
            RemoveComponent(component);
        }

        if (_parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else if (detach)
        {
            _parent._children.Remove(this);
        }

        // Cleared last: the branch above needs it to tell a root from a child, and OnDestroy can
        // still read Parent.
        _parent = null;
        MarkDestroyed();
    }

    private void RemoveComponent(Component component)
    {
        // The copy walked by DestroyTree may hold a component that an earlier OnDestroy has
        // already destroyed; it must not get a second OnDestroy.
        if (component.IsDestroyed)
        {
            return;
        }

        FrameLoop.Forget(component);
        // Runs while the component is still listed and unmarked, so GetComponent can still find it
        // and the siblings not yet removed.
        Callbacks.Run(static c => c.OnDestroy(), component, nameof(Component.OnDestroy), component);
        component.MarkDestroyed();
        _components.Remove(component);
        Scene.Unregister(component);
    }
}
