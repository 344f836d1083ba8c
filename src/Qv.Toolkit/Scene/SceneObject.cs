namespace Qv.Toolkit;

/// <summary>
/// A node of the scene: a name, a rectangle, ordered children and components. Objects are shown and hidden
/// with <see cref="SetActive"/>; an object is active in the hierarchy when it and all its ancestors are active.
/// An object built outside a scene (a template being instantiated) wakes its components when it is attached.
/// </summary>
public sealed class SceneObject
{
    [ThreadStatic]
    private static Queue<SceneObject>? t_searchQueue;

    private readonly List<SceneObject> _children;
    private readonly List<Component> _components;
    private bool _activeSelf = true;

    // The place among the parent's children, kept as children are added at the end; a removal or a move before
    // the end marks the parent's places stale, and the next question numbers them all again.
    private int _siblingIndex;
    private bool _childIndexesStale;

    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent, 0, 0)
    {
    }

    /// <summary>An object whose numbers of children and components are known (a template's copy): its lists are made to fit.</summary>
    internal SceneObject(string name, SceneObject? parent, int children, int components)
    {
        _children = new List<SceneObject>(children);
        _components = new List<Component>(components);
        Name = name;
        Rect = new RectTransform(this);
        if (parent is not null)
        {
            SetParent(parent);
        }
    }

    internal SceneObject(string name, Scene scene)
    {
        _children = [];
        _components = [];
        Name = name;
        Rect = new RectTransform(this);
        Scene = scene;
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public RectTransform Rect { get; }

    /// <summary>The scene this object belongs to; null while it is built outside one.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The layout marks that hold this object as changed for their scene's next pass, if any.</summary>
    internal Layout.LayoutMarks? LayoutMarkedBy { get; set; }

    /// <summary>
    /// Whether the object's first layout element says to take no place in its parent's group: kept on the object, so
    /// that a group looking through 10⁵ children reads each one and not its components.
    /// </summary>
    internal bool IgnoresLayout { get; private set; }

    internal void RefreshIgnoresLayout()
    {
        var wasLeftOut = LeftOutOfLayout;
        IgnoresLayout = GetComponent<Layout.LayoutElement>() is { IgnoreLayout: true };
        CountLeftOut(wasLeftOut);
    }

    /// <summary>
    /// How many children are hidden by their own flag or ignore layout, so take no place in a group: with none,
    /// a group of 10⁵ uniform rows knows each row's slot from its index without looking at the others.
    /// </summary>
    internal int ChildrenLeftOut { get; private set; }

    /// <summary>Changes when children move among themselves or one before the last leaves: their places shift.</summary>
    internal int ChildrenVersion { get; private set; }

    /// <summary>The group that places this object's children only when their rectangles are read, if any.</summary>
    internal Layout.IRowPlacer? RowPlacer { get; set; }

    private bool LeftOutOfLayout => !_activeSelf || IgnoresLayout;

    private void CountLeftOut(bool wasLeftOut)
    {
        if (Parent is { } parent && wasLeftOut != LeftOutOfLayout)
        {
            parent.ChildrenLeftOut += wasLeftOut ? -1 : 1;
        }
    }

    /// <summary>Chosen as the top of a subtree the next layout pass runs over; kept by the scene's layout marks.</summary>
    internal bool LayoutRoot { get; set; }

    /// <summary>The path from the scene's root, as <see cref="Find"/> takes it ("Canvas/LoginDisplay/_buttonLogin").</summary>
    public string Path => Parent is null || Parent.Parent is null && Scene?.Root == Parent ? Name : Parent.Path + "/" + Name;

    public int SiblingIndex
    {
        get
        {
            if (Parent is not { } parent)
            {
                return 0;
            }

            if (parent._childIndexesStale)
            {
                var children = parent._children;
                for (var i = 0; i < children.Count; i++)
                {
                    children[i]._siblingIndex = i;
                }

                parent._childIndexesStale = false;
            }

            return _siblingIndex;
        }
    }

    /// <summary>Takes the child out of this object's list, marking the places of those after it stale.</summary>
    private void RemoveChild(SceneObject child)
    {
        var children = _children;
        var at = !_childIndexesStale && (uint)child._siblingIndex < (uint)children.Count && children[child._siblingIndex] == child
            ? child._siblingIndex
            : children.IndexOf(child);
        if (at < 0)
        {
            return;
        }

        children.RemoveAt(at);
        if (at < children.Count)
        {
            _childIndexesStale = true;
            ChildrenVersion++;
        }

        if (child.LeftOutOfLayout)
        {
            ChildrenLeftOut--;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var wasLeftOut = LeftOutOfLayout;
        _activeSelf = active;
        CountLeftOut(wasLeftOut);
        RefreshActiveInHierarchy();
        Scene?.MarkLayoutDirty(this);
    }

    /// <summary>Moves this object under a new parent, as its last child.</summary>
    public void SetParent(SceneObject parent) => SetParent(parent, servicesChecked: false);

    /// <summary>The same, for a caller that has already checked the services the subtree needs in the new scene.</summary>
    internal void SetParent(SceneObject parent, bool servicesChecked)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{Name}' is destroyed.");
        }

        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"Scene object '{Name}' cannot become a child of its own descendant.");
            }
        }

        var scene = parent.Scene;
        if (scene is not null && Scene != scene && !servicesChecked)
        {
            // Checked before the move, so a subtree that cannot join stays where it was, whole.
            ServiceBinder.Require(this, scene.Services);
        }

        var previous = Parent;
        var from = Scene;
        previous?.RemoveChild(this);
        Parent = parent;
        _siblingIndex = parent._children.Count;
        parent._children.Add(this);
        if (LeftOutOfLayout)
        {
            parent.ChildrenLeftOut++;
        }

        Rect.ForgetPlacement();
        var betweenScenes = from is not null && scene is not null && from != scene;
        if (previous?.Scene is { } left)
        {
            // An object moved to another scene is rare enough to lay out both scenes whole.
            if (betweenScenes)
            {
                left.MarkLayoutDirty();
            }
            else
            {
                MarkLeft(left, previous);
            }
        }

        if (scene is not null && Scene != scene)
        {
            Attach(scene);
        }

        RefreshActiveInHierarchy();
        if (Scene is { } own)
        {
            own.InvalidateGeometry();
            if (betweenScenes)
            {
                own.MarkLayoutDirty();
            }
            else
            {
                own.MarkLayoutDirty(this);
            }
        }
    }

    /// <summary>Moves this object to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var parent = Parent;
        var at = SiblingIndex;
        var to = Math.Clamp(index, 0, parent._children.Count - 1);
        if (at == to)
        {
            return;
        }

        parent._children.RemoveAt(at);
        parent._children.Insert(to, this);
        parent._childIndexesStale = true;
        parent.ChildrenVersion++;
        Scene?.MarkLayoutDirty(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component without waking it; templates bind references first and wake the whole tree after.</summary>
    internal Component AddComponentAsleep(Type type) => AddComponentAsleep((Component)Activator.CreateInstance(type)!);

    internal Component AddComponentAsleep(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (component is Layout.LayoutElement)
        {
            RefreshIgnoresLayout();
        }

        return component;
    }

    private Component AddComponent(Component component)
    {
        if (Scene is not null)
        {
            List<string>? missing = null;
            ServiceBinder.AddMissing(component, this, Scene.Services, ref missing);
            if (missing is not null)
            {
                throw new InvalidOperationException($"{component.GetType().Name} cannot join '{Path}': {string.Join("; ", missing)}.");
            }
        }

        component.Attach(this);
        _components.Add(component);
        if (component is Layout.LayoutElement)
        {
            RefreshIgnoresLayout();
        }

        if (Scene is not null)
        {
            component.RunAwake();
            if (ActiveInHierarchy && !IsDestroyed)
            {
                component.RunEnable();
            }

            if (component is Layout.ILayoutElement or Layout.ILayoutController or Layout.ILateLayoutController)
            {
                Scene.MarkLayoutDirty(this);
            }
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results);
        }
    }

    /// <summary>Finds a descendant by a path of names separated by "/"; null when any step is missing.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Finds the first descendant of the name at any depth, breadth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        // One queue per thread, kept: binding a copy's references asks this for every reference.
        var queue = t_searchQueue ??= new Queue<SceneObject>();
        queue.Clear();
        try
        {
            foreach (var child in _children)
            {
                queue.Enqueue(child);
            }

            while (queue.Count > 0)
            {
                var next = queue.Dequeue();
                if (next.Name == name)
                {
                    return next;
                }

                foreach (var child in next._children)
                {
                    queue.Enqueue(child);
                }
            }

            return null;
        }
        finally
        {
            queue.Clear();
        }
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var current = Parent; current is not null; current = current.Parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Removes the object and its subtree from the scene at once: components are disabled (when enabled),
    /// their routines stopped and <c>OnDestroy</c> called, children first.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var scene = Scene;
        var parent = Parent;
        DestroyRecursive();
        parent?.RemoveChild(this);
        Parent = null;
        if (scene is not null)
        {
            scene.InvalidateGeometry();
            if (parent is not null)
            {
                MarkLeft(scene, parent);
            }
            else
            {
                scene.MarkLayoutDirty();
            }
        }
    }

    // A child gone from a parent changes the layout only of a parent that measures or places its children.
    private static void MarkLeft(Scene scene, SceneObject parent)
    {
        if (Layout.LayoutMarks.ReadsChildren(parent))
        {
            scene.MarkLayoutDirty(parent);
        }
    }

    private void DestroyRecursive()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyRecursive();
        }

        var wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        foreach (var component in _components)
        {
            if (wasActive)
            {
                component.RunDisable();
            }

            component.RunDestroy();
        }

        IsDestroyed = true;
    }

    private void Attach(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RunAwake();
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].Attach(scene);
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var shouldBe = _activeSelf && Parent is { ActiveInHierarchy: true } && Scene is not null;
        if (shouldBe == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = shouldBe;
        for (var i = 0; i < _components.Count && ActiveInHierarchy == shouldBe; i++)
        {
            if (shouldBe)
            {
                _components[i].RunEnable();
            }
            else
            {
                _components[i].RunDisable();
            }
        }

        // A long culled list shown now enables its rows as they come into view, not all of them here.
        if (shouldBe && Rendering.CulledRange.DefersActivation(this))
        {
            return;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Enables this object when it waits to be: shown by its own flag and its parent, but left out when a list that
    /// defers its rows' activation was shown; its insides, which no layout pass reached meanwhile, are laid out now
    /// (its own place is the list's to give). Nothing for any other object.
    /// </summary>
    internal void WakeDeferred()
    {
        if (ActiveInHierarchy || !_activeSelf || IsDestroyed || Parent is not { ActiveInHierarchy: true } || Scene is not { } scene)
        {
            return;
        }

        RefreshActiveInHierarchy();
        scene.LayoutWoken(this);
    }

    public override string ToString() => Path;
}
