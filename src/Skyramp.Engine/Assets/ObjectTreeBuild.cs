namespace Skyramp.Engine;

public sealed partial class ObjectTreeAsset
{
    /// <summary>Starts building the file's roots; <see cref="ObjectTreeBuild.Continue"/> builds them a piece at a time.</summary>
    public ObjectTreeBuild BeginInstantiate(Transform? parent = null, Scene? scene = null)
    {
        if (reading != null) throw new InvalidOperationException($"{AssetPath} is still being read");
        var world = parent?.GameObject.World ?? scene?.World ?? World.Current ?? throw new InvalidOperationException("No world: create a host first");
        return new ObjectTreeBuild(this, world, parent, scene);
    }

    /// <summary>
    /// One instantiation of an object tree, built a piece at a time: every object (inactive roots, each object
    /// before its children, in file order), then every saved field, then the roots are activated all at once,
    /// so components see their fields in Awake and no component wakes before the whole tree is there.
    /// </summary>
    public sealed class ObjectTreeBuild
    {
        private readonly ObjectTreeAsset tree;
        private readonly World world;
        private readonly Transform? parent;
        private readonly Scene? scene;
        private readonly Dictionary<int, object> created = new();
        private readonly Stack<(Node node, Transform? parent)> toBuild = new();
        private readonly NodeStack toFill = new();
        private int built, filled;
        private bool failed;

        internal ObjectTreeBuild(ObjectTreeAsset tree, World world, Transform? parent, Scene? scene)
        {
            this.tree = tree;
            this.world = world;
            this.parent = parent;
            this.scene = scene;
            Roots = new List<GameObject>(tree.roots.Count);
            for (int i = tree.roots.Count - 1; i >= 0; i--) toBuild.Push((tree.roots[i], null));
        }

        /// <summary>The roots built so far (all of them once done).</summary>
        public List<GameObject> Roots { get; }

        public bool IsDone { get; private set; }

        /// <summary>How far the build has got, 0 to 1.</summary>
        public float Progress => IsDone ? 1f : 0.5f * (built + filled) / Math.Max(1, tree.NodeCount);

        /// <summary>
        /// Builds until <paramref name="stop"/> says so; true once the roots are active. On a fault the roots
        /// built so far are destroyed and an <see cref="AssetLoadException"/> naming the file is thrown.
        /// </summary>
        public bool Continue(Func<bool> stop)
        {
            if (IsDone) return true;
            if (failed) throw new InvalidOperationException($"the build of {tree.AssetPath} failed");
            try
            {
                while (toBuild.Count > 0)
                {
                    var (n, under) = toBuild.Pop();
                    var go = Build(n, under);
                    for (int i = n.Children.Count - 1; i >= 0; i--) toBuild.Push((n.Children[i], go.Transform));
                    built++;
                    if (toBuild.Count == 0) toFill.PushReversed(tree.roots);
                    if (stop()) return false;
                }
                while (toFill.Count > 0)
                {
                    var n = toFill.Pop();
                    tree.ApplyFields(n, created);
                    toFill.PushReversed(n.Children);
                    filled++;
                    if (toFill.Count > 0 && stop()) return false;
                }
            }
            catch (Exception e)
            {
                Abort();
                if (e is AssetLoadException) throw;
                throw new AssetLoadException(tree.AssetPath, "cannot be instantiated: " + e.Message, e);
            }
            for (int i = 0; i < tree.roots.Count; i++) Roots[i].SetActive(tree.roots[i].Active);
            IsDone = true;
            return true;
        }

        /// <summary>Destroys what was built of an unfinished build.</summary>
        public void Abort()
        {
            if (IsDone || failed) return;
            failed = true;
            foreach (var go in Roots) EngineObject.DestroyImmediate(go);
        }

        /// <summary>One object and its components; a root is inactive until the end and listed at once, so a failure can take it down.</summary>
        private GameObject Build(Node n, Transform? under)
        {
            bool isRoot = under == null;
            var t = n.TransformType != null ? (Transform)Activator.CreateInstance(n.TransformType, nonPublic: true)! : null;
            var go = new GameObject(n.Name, world, t);
            if (isRoot) Roots.Add(go);
            go.SetActive(!isRoot && n.Active);
            if (!isRoot) go.Transform.SetParent(under, false);
            else if (parent != null) go.Transform.SetParent(parent, false);
            else if (scene != null) world.MoveToScene(go, scene);
            go.Tag = n.Tag;
            go.Layer = n.Layer;
            go.Transform.SetLocalPositionAndRotation(n.Position, n.Rotation);
            go.Transform.LocalScale = n.Scale;
            created[n.Id] = go;
            foreach (var c in n.Components) created[c.Id] = go.AddComponent(c.Type);
            return go;
        }
    }

    private void ApplyFields(Node n, Dictionary<int, object> created)
    {
        var go = (GameObject)created[n.Id];
        if (n.TransformFields is TreeValue tf) SetFields(go.Transform, tf, ((JsonPath)n.Path).Dot("transform").Dot("fields"), created);
        foreach (var c in n.Components)
        {
            var comp = created[c.Id];
            if (c.Fields is TreeValue f) SetFields(comp, f, ((JsonPath)c.Path).Dot("fields"), created);
            else (comp as ISerializationCallbackReceiver)?.OnAfterDeserialize();
            if (c.Enabled is bool en) SerializedFields.EnabledProperty(c.Type)?.SetValue(comp, en);
        }
    }
}
