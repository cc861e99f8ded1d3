using Platform;

namespace Platform.RaylibHost;

/// <summary>
/// The scene's mesh renderers sorted by the object they belong to (the top of their hierarchy: a
/// runner, a tree, the watcher), kept up to date from the render list's join and leave notices.
/// A frame can then take a distant runner as a whole, from its own matrix, instead of visiting
/// each of its couple of dozen parts: with a crowd of a thousand that pass was most of the frame.
///
/// <para>Ground planes are kept apart, in the render list's order: they lie millimetres apart and
/// are drawn one by one in that order so that the nearer paint wins.</para>
///
/// <para>A part that joins is sorted at the next <see cref="Refresh"/>, once the frame that made it
/// has put it in its place. A part moved to another object without leaving the list is found by a
/// slice of the list checked each frame (all of it every 64 frames).</para>
/// </summary>
sealed class BodyParts : IDisposable
{
    /// <summary>One object's parts, but for its ground planes.</summary>
    public sealed class Group
    {
        public required Transform Root { get; init; }
        /// <summary>Moved by a body of its own (a runner), not scenery.</summary>
        public bool IsBody;
        public readonly List<MeshRenderer> Parts = new();
        /// <summary>Counts every part that joined or left: a look baked from the parts is stale when it moved on.</summary>
        public int Changes;
        /// <summary>What the renderer keeps about the group (its baked look).</summary>
        public object? Drawn;
        internal int Index;
    }

    /// <summary>Where a part was sorted (kept on the part itself).</summary>
    sealed class Place
    {
        public Group? Group;   // null for a ground plane
        public int Index;
    }

    readonly RenderLists lists;
    readonly List<Group> groups = new();
    readonly Dictionary<Transform, Group> byRoot = new();
    readonly List<MeshRenderer> planes = new();
    readonly List<(MeshRenderer Part, bool Joined)> pending = new();
    bool planesStale = true;
    int cursor, groupCursor;

    public BodyParts(RenderLists lists)
    {
        this.lists = lists;
        lists.MeshesChanged += OnChanged;
        foreach (var r in lists.Meshes) pending.Add((r, true));
    }

    /// <summary>Every object with parts to draw, in no particular order.</summary>
    public List<Group> Groups => groups;

    /// <summary>The ground planes, in the render list's order.</summary>
    public List<MeshRenderer> Planes => planes;

    void OnChanged(MeshRenderer r, bool joined) => pending.Add((r, joined));

    /// <summary>Sorts the parts that joined or left since the last call and checks a slice of the rest.</summary>
    public void Refresh()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var (r, joined) = pending[i];
            Leave(r);
            // a part that joined and left within the frame is sorted and let go again, in order
            if (joined) Join(r);
        }
        pending.Clear();
        var meshes = lists.Meshes;
        int n = Math.Min(meshes.Count, Math.Max(32, meshes.Count / 64));
        for (int k = 0; k < n; k++)
        {
            if (cursor >= meshes.Count) cursor = 0;
            var r = meshes[cursor++];
            if (r.DrawnWith is not Place p || !ReferenceEquals(p.Group?.Root, r.mesh == PrimitiveMesh.Plane ? null : RootOf(r.transform)))
            {
                Leave(r);
                Join(r);
            }
        }
        // a body may be given its physics after its parts were sorted
        for (int k = 0; k < Math.Min(8, groups.Count); k++)
        {
            if (groupCursor >= groups.Count) groupCursor = 0;
            var g = groups[groupCursor++];
            g.IsBody = g.Root.gameObject.GetComponent<Rigidbody>() != null;
        }
        if (planesStale)
        {
            planesStale = false;
            planes.Clear();
            foreach (var r in meshes) if (r.DrawnWith is Place { Group: null }) planes.Add(r);
        }
    }

    static Transform RootOf(Transform t)
    {
        while (t.parent != null) t = t.parent;
        return t;
    }

    void Join(MeshRenderer r)
    {
        if (r.mesh == PrimitiveMesh.Plane)
        {
            r.DrawnWith = new Place();
            planesStale = true;
            return;
        }
        var root = RootOf(r.transform);
        if (!byRoot.TryGetValue(root, out var g))
        {
            g = new Group { Root = root, IsBody = root.gameObject.GetComponent<Rigidbody>() != null, Index = groups.Count };
            byRoot[root] = g;
            groups.Add(g);
        }
        r.DrawnWith = new Place { Group = g, Index = g.Parts.Count };
        g.Parts.Add(r);
        g.Changes++;
    }

    void Leave(MeshRenderer r)
    {
        if (r.DrawnWith is not Place p) return;
        r.DrawnWith = null;
        var g = p.Group;
        if (g == null)
        {
            planesStale = true;
            return;
        }
        if (p.Index >= g.Parts.Count || !ReferenceEquals(g.Parts[p.Index], r)) return;
        // the last part takes the leaver's place: a crowd leaves in linear time
        int last = g.Parts.Count - 1;
        if (p.Index != last)
        {
            var moved = g.Parts[last];
            g.Parts[p.Index] = moved;
            ((Place)moved.DrawnWith!).Index = p.Index;
        }
        g.Parts.RemoveAt(last);
        g.Changes++;
        if (g.Parts.Count > 0) return;
        byRoot.Remove(g.Root);
        int gi = g.Index, gl = groups.Count - 1;
        if (gi != gl)
        {
            groups[gi] = groups[gl];
            groups[gi].Index = gi;
        }
        groups.RemoveAt(gl);
    }

    public void Dispose() => lists.MeshesChanged -= OnChanged;
}
