using Jitter2.Collision;
using Jitter2.LinearMath;
using Skylark.Engine.Core;

namespace Skylark.Engine.Physics;

/// <summary>
/// Room in the library's tree made ahead of a large mesh. The tree keeps its nodes in one array that
/// doubles whenever it is full, so tens of thousands of triangles joining it leave every smaller
/// array behind on the large-object heap, where a flight (whose frames allocate nothing) never
/// collects them: about 4 MB for the free-flight ground. Placeholders added and removed again
/// while a loading panel shows grow the array to the size the mesh will need; the mesh then takes
/// the nodes they freed, and their garbage goes with the panel's own.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Tree insertions or removals of placeholders in one frame.</summary>
    internal const int ReservationsPerFrame = 4096;

    private readonly List<Placeholder> _placeholders = new();
    private readonly List<Task<int>> _reserveFor = new();
    // Nodes the tree is to have used before the placeholders come out again.
    private int _reserveNodes;
    private int _quietFrames;
    private bool _reserving;
    private bool _placing;

    /// <summary>Nodes the library's tree has ever used: those in use now and those it keeps free for reuse.</summary>
    internal int TreeNodes => _world.DynamicTree.Nodes.Length;

    /// <summary>True while a reservation waits for its count or places its placeholders.</summary>
    public bool IsReserving => _reserving;

    /// <summary>
    /// Makes room in the tree for <paramref name="shapes"/> shapes more than it holds now, over the
    /// next frames (<see cref="ReservationsPerFrame"/> a frame), once no other work ahead runs;
    /// counted as <see cref="WorkAhead"/> while it places its placeholders. Nothing changes for
    /// bodies or rays meanwhile.
    /// </summary>
    public void ReserveShapes(int shapes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(shapes);
        if (_disposed) return;
        Sync();
        if (2 * (_world.DynamicTree.Proxies.Count + shapes) - 1 <= TreeNodes) return;
        ReserveShapes(Task.FromResult(shapes));
    }

    /// <summary>
    /// As <see cref="ReserveShapes(int)"/>, for as many shapes as <paramref name="shapes"/> comes to
    /// (a mesh still being made ahead).
    /// </summary>
    public void ReserveShapes(Task<int> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        if (_disposed) return;
        _reserveFor.Add(shapes);
        _reserving = true;
    }

    /// <summary>Once a frame while reserving, before the frame's steps.</summary>
    private void Reserve()
    {
        if (!_placing)
        {
            // The placeholders wait for their counts, and for other work ahead to finish and a frame
            // more: a host gives that work's garbage back then, before placeholders add their own.
            foreach (var t in _reserveFor)
                if (!t.IsCompleted) return;
            if (WorkAhead.Running > 0)
            {
                _quietFrames = 0;
                return;
            }
            if (++_quietFrames < 2) return;
            Sync();
            foreach (var t in _reserveFor)
                if (t.IsCompletedSuccessfully && t.Result > 0)
                    // A tree of n leaves has 2n - 1 nodes.
                    _reserveNodes = Math.Max(_reserveNodes, 2 * (_world.DynamicTree.Proxies.Count + t.Result) - 1);
            _reserveFor.Clear();
            _quietFrames = 0;
            _placing = true;
            WorkAhead.Begin();
        }
        var tree = _world.DynamicTree;
        var budget = ReservationsPerFrame;
        // Placeholders go in until the tree has used as many nodes as it will need, then come out
        // again; their nodes stay free for the shapes that follow.
        while (budget > 0 && TreeNodes < _reserveNodes)
        {
            var p = new Placeholder(_placeholders.Count);
            tree.AddProxy(p, false);
            _placeholders.Add(p);
            budget--;
        }
        while (budget > 0 && _placeholders.Count > 0)
        {
            tree.RemoveProxy(_placeholders[^1]);
            _placeholders.RemoveAt(_placeholders.Count - 1);
            budget--;
        }
        if (TreeNodes < _reserveNodes || _placeholders.Count > 0) return;
        _placeholders.Capacity = 0;
        _reserveNodes = 0;
        _placing = false;
        // A count that came in while placing waits for the next round.
        _reserving = _reserveFor.Count > 0;
        WorkAhead.End();
    }

    // A load that comes first ends the reservation: the new scene's shapes are counted by then, and
    // placeholders would otherwise grow the tree in its frames.
    void IEngineSystem.SceneUnloaded()
    {
        if (!_reserving) return;
        for (var i = _placeholders.Count - 1; i >= 0; i--) _world.DynamicTree.RemoveProxy(_placeholders[i]);
        _placeholders.Clear();
        _placeholders.Capacity = 0;
        _reserveNodes = 0;
        _quietFrames = 0;
        EndReservation();
    }

    private void EndReservation()
    {
        if (_placing) WorkAhead.End();
        _placing = false;
        _reserving = false;
        _reserveFor.Clear();
    }

    /// <summary>
    /// A point far outside any world, one of its own along a line, so placeholders meet neither
    /// each other nor anything real, and rays (which take only shapes) never see them.
    /// </summary>
    private sealed class Placeholder : IDynamicTreeProxy
    {
        private const float Far = 1e7f;

        public Placeholder(int index)
        {
            var at = new JVector(Far + 4f * index, Far, Far);
            WorldBoundingBox = new JBoundingBox(at, at + JVector.One);
        }

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox { get; }
    }
}
