using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>How a step of a path is taken.</summary>
public enum NavMove
{
    /// <summary>Walked (flat ground, slopes, stairs).</summary>
    Walk,
    /// <summary>Stepped off a ledge onto lower ground.</summary>
    Drop,
    /// <summary>Climbed on a ladder, up or down.</summary>
    Ladder,
    /// <summary>Jumped up onto a higher place (a crate, a ledge).</summary>
    Jump,
}

/// <summary>
/// One point of a path and how it is reached from the point before; a climb carries the way its
/// ladder faces (the grid keeps no objects of the scene it was made in, so it outlives that scene).
/// </summary>
public readonly record struct NavPoint(Vector3 Position, NavMove Move, Vector3 LadderFacing = default);

/// <summary>
/// Where a character can stand and walk in a level, found from the level's own collision: the level
/// is sampled in columns a quarter metre apart, every floor in a column with room for a standing
/// character above it is a place, neighbouring places join when the step between them is one the
/// character body walks (stairs, ramps), ledges join the ground below them one way, and ladders join
/// their foot to the wall walk at their top. Paths are found with A*. The grid knows the static level
/// only; props that move (crates, barrels) are for whoever follows the path to deal with.
/// </summary>
public sealed class LevelNavGrid
{
    public const float CellSize = 0.25f;

    /// <summary>The highest step walked up (the character body's step offset).</summary>
    public const float StepUp = 0.3f;

    /// <summary>A step down this high or less is walked; a higher one is a drop.</summary>
    public const float StepDown = 0.4f;

    /// <summary>The highest ledge jumped down from.</summary>
    public const float MaxDrop = 8f;

    /// <summary>The highest place jumped up onto (a jump lifts the feet 1.15 m).</summary>
    public const float MaxJumpUp = 1.0f;

    /// <summary>Half the width kept clear round a standing character.</summary>
    public const float ClearRadius = 0.3f;

    private const int MaxFloors = 6;

    private readonly float _minX, _minZ;
    private readonly int _w, _h;
    private readonly int[] _colStart;
    private readonly byte[] _colCount;
    private readonly float[] _nodeY;
    private readonly int[] _nodeCol;
    // Every floor found in a column, whether there is room above it or not (for the drop rule).
    private readonly List<float>[] _rawFloors;
    private readonly Dictionary<int, List<(int To, NavMove Move, Vector3 LadderFacing, float Cost)>> _links = new();

    // A* working arrays, reused between searches.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly NavMove[] _parentMove;
    private readonly int[] _stamp;
    private readonly int[] _closed;
    private readonly Vector3[] _parentLadder;
    private readonly PriorityQueue<int, float> _open = new();
    private int _search;

    public int NodeCount => _nodeY.Length;

    public int LadderLinks { get; private set; }

    private LevelNavGrid(float minX, float minZ, int w, int h, List<float>[] raw, List<float>[] clear)
    {
        _minX = minX;
        _minZ = minZ;
        _w = w;
        _h = h;
        _rawFloors = raw;
        _colStart = new int[w * h];
        _colCount = new byte[w * h];
        int n = 0;
        for (int c = 0; c < w * h; c++)
        {
            _colStart[c] = n;
            _colCount[c] = (byte)clear[c].Count;
            n += clear[c].Count;
        }
        _nodeY = new float[n];
        _nodeCol = new int[n];
        for (int c = 0; c < w * h; c++)
            for (int i = 0; i < clear[c].Count; i++)
            {
                _nodeY[_colStart[c] + i] = clear[c][i];
                _nodeCol[_colStart[c] + i] = c;
            }
        _g = new float[n];
        _parent = new int[n];
        _parentMove = new NavMove[n];
        _stamp = new int[n];
        _closed = new int[n];
        _parentLadder = new Vector3[n];
    }

    private static readonly ConditionalWeakTable<object, LevelNavGrid> Cache = new();

    /// <summary>
    /// The grid of the level built in <paramref name="runtime"/>, made once per <paramref name="key"/>
    /// (the level's data: the same level has the same static geometry in every run).
    /// </summary>
    public static LevelNavGrid For(Runtime runtime, object key, Vector3 min, Vector3 max)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var grid)) return grid;
            grid = Build(runtime, min, max);
            Cache.AddOrUpdate(key, grid);
            return grid;
        }
    }

    /// <summary>Samples the level geometry of the runtime between two corners (y: the heights looked at).</summary>
    public static LevelNavGrid Build(Runtime runtime, Vector3 min, Vector3 max)
    {
        var physics = runtime.Physics;
        int mask = LayerMask.Of(Layers.LevelGeometry);
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        int h = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / CellSize));
        var raw = new List<float>[w * h];
        var clear = new List<float>[w * h];
        for (int cz = 0; cz < h; cz++)
            for (int cx = 0; cx < w; cx++)
            {
                int c = cz * w + cx;
                var r = raw[c] = new List<float>(2);
                var k = clear[c] = new List<float>(1);
                float x = min.X + (cx + 0.5f) * CellSize, z = min.Z + (cz + 0.5f) * CellSize;
                var from = new Vector3(x, max.Y, z);
                for (int f = 0; f < MaxFloors; f++)
                {
                    // A ray that starts inside a box passes it by: each cast finds the next top surface below.
                    if (!physics.Raycast(from, -MathX.Up, out var hit, from.Y - min.Y, mask)) break;
                    if (hit.Normal.Y > 0.64f)
                    {
                        float y = hit.Point.Y;
                        r.Add(y);
                        if (!physics.CheckSphere(new Vector3(x, y + 0.75f, z), ClearRadius, mask)
                            && !physics.CheckSphere(new Vector3(x, y + 1.45f, z), ClearRadius, mask))
                            k.Add(y);
                    }
                    from = hit.Point - new Vector3(0, 0.02f, 0);
                }
            }
        var grid = new LevelNavGrid(min.X, min.Z, w, h, raw, clear);
        foreach (var ladder in runtime.FindObjectsOfType<Ladder>()) grid.AddLadder(ladder);
        return grid;
    }

    private void AddLadder(Ladder ladder)
    {
        var foot = ladder.ClimbPoint(ladder.BottomY) - ladder.FacingDirection * 0.45f;
        int bottom = Nearest(foot, 1.2f, ladder.BottomY);
        int top = Nearest(ladder.TopExit, 1.2f, ladder.TopY);
        if (bottom < 0 || top < 0 || bottom == top) return;
        float cost = (ladder.TopY - ladder.BottomY) * 2f + 2f;
        Link(bottom, top, NavMove.Ladder, ladder.FacingDirection, cost);
        Link(top, bottom, NavMove.Ladder, ladder.FacingDirection, cost);
        LadderLinks++;
    }

    private void Link(int from, int to, NavMove move, Vector3 ladderFacing, float cost)
    {
        if (!_links.TryGetValue(from, out var list)) _links[from] = list = new();
        list.Add((to, move, ladderFacing, cost));
    }

    public Vector3 PositionOf(int node)
    {
        int c = _nodeCol[node];
        return new Vector3(_minX + (c % _w + 0.5f) * CellSize, _nodeY[node], _minZ + (c / _w + 0.5f) * CellSize);
    }

    /// <summary>The place nearest a point (within <paramref name="reach"/> across, at about the height <paramref name="y"/>), or -1.</summary>
    public int Nearest(Vector3 p, float reach = 1.5f, float? y = null)
    {
        float wantY = y ?? p.Y;
        int best = -1;
        float bestD = float.MaxValue;
        int r = (int)MathF.Ceiling(reach / CellSize);
        int cx0 = (int)MathF.Floor((p.X - _minX) / CellSize), cz0 = (int)MathF.Floor((p.Z - _minZ) / CellSize);
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                int cx = cx0 + dx, cz = cz0 + dz;
                if (cx < 0 || cz < 0 || cx >= _w || cz >= _h) continue;
                int c = cz * _w + cx;
                for (int i = 0; i < _colCount[c]; i++)
                {
                    int n = _colStart[c] + i;
                    float fy = _nodeY[n];
                    // Floors a little below the point are what it stands on; much higher or lower ones are other storeys.
                    float dy = fy - wantY;
                    if (dy > 0.6f || dy < -1.6f) continue;
                    var q = PositionOf(n);
                    float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + dy * dy * 4f;
                    if (d < bestD && d <= reach * reach * 1.5f)
                    {
                        bestD = d;
                        best = n;
                    }
                }
            }
        return best;
    }

    private static readonly (int X, int Z)[] Dirs = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    /// <summary>The walkable place in a neighbouring column joined to <paramref name="node"/> by a step, or -1.</summary>
    private int StepTo(int node, int column)
    {
        float y = _nodeY[node];
        for (int i = 0; i < _colCount[column]; i++)
        {
            int n = _colStart[column] + i;
            float dy = _nodeY[n] - y;
            if (dy <= StepUp && dy >= -StepDown) return n;
        }
        return -1;
    }

    /// <summary>
    /// The place a step off the ledge of <paramref name="node"/> straight along a grid axis lands on:
    /// the floor below the first open column within three cells that has room to stand on it, or -1.
    /// </summary>
    private int DropTo(int node, int cx, int cz, int dx, int dz)
    {
        float y = _nodeY[node];
        for (int k = 1; k <= 3; k++)
        {
            int nx = cx + dx * k, nz = cz + dz * k;
            if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) return -1;
            int col = nz * _w + nx;
            // Nothing at the ledge's height or over the head there: open air to fall through.
            float highestBelow = float.NegativeInfinity;
            foreach (float f in _rawFloors[col])
            {
                if (f > y - StepDown && f < y + 2.2f) return -1;
                if (f <= y - StepDown && f > highestBelow) highestBelow = f;
            }
            if (float.IsNegativeInfinity(highestBelow) || highestBelow < y - MaxDrop) return -1;
            for (int i = 0; i < _colCount[col]; i++)
            {
                int n = _colStart[col] + i;
                if (_nodeY[n] == highestBelow) return n;
            }
        }
        return -1;
    }

    /// <summary>
    /// The place a jump from <paramref name="node"/> straight along a grid axis lands on: a floor up to
    /// <see cref="MaxJumpUp"/> higher within three cells, with nothing higher than it in between, or -1.
    /// </summary>
    private int JumpTo(int node, int cx, int cz, int dx, int dz)
    {
        float y = _nodeY[node];
        for (int k = 1; k <= 3; k++)
        {
            int nx = cx + dx * k, nz = cz + dz * k;
            if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) return -1;
            int col = nz * _w + nx;
            for (int i = 0; i < _colCount[col]; i++)
            {
                int n = _colStart[col] + i;
                float dy = _nodeY[n] - y;
                if (dy > StepUp && dy <= MaxJumpUp) return n;
            }
            // Something in the way higher than a jump clears: no jump this way.
            foreach (float f in _rawFloors[col])
                if (f > y + MaxJumpUp + 0.05f && f < y + 3f) return -1;
        }
        return -1;
    }

    /// <summary>
    /// A path from one point to another over the level: the points to go through and how each is
    /// reached, or null when there is none. The first point is where the walk starts.
    /// </summary>
    public List<NavPoint>? FindPath(Vector3 from, Vector3 to, float goalReach = 1.5f)
    {
        int start = Nearest(from, 1.5f);
        int goal = Nearest(to, goalReach);
        if (start < 0 || goal < 0) return null;
        if (start == goal) return new List<NavPoint> { new(PositionOf(start), NavMove.Walk) };
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closed);
            _search = 1;
        }
        var goalPos = PositionOf(goal);
        var open = _open;
        open.Clear();
        _stamp[start] = _search;
        _g[start] = 0f;
        _parent[start] = -1;
        open.Enqueue(start, Vector3.Distance(PositionOf(start), goalPos));
        while (open.TryDequeue(out int n, out _))
        {
            if (n == goal) return Rebuild(goal);
            if (_closed[n] == _search) continue;
            _closed[n] = _search;
            int c = _nodeCol[n], cx = c % _w, cz = c / _w;
            for (int d = 0; d < Dirs.Length; d++)
            {
                int nx = cx + Dirs[d].X, nz = cz + Dirs[d].Z;
                if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                int col = nz * _w + nx;
                bool diagonal = d >= 4;
                int m = StepTo(n, col);
                if (m >= 0)
                {
                    // No cutting corners: both sides of a diagonal step must be walkable too.
                    if (diagonal && (StepTo(n, cz * _w + nx) < 0 || StepTo(n, nz * _w + cx) < 0)) continue;
                    float step = CellSize * (diagonal ? 1.41421f : 1f) * (1f + MathF.Abs(_nodeY[m] - _nodeY[n]));
                    Relax(n, m, step, NavMove.Walk, default, goalPos);
                }
                else if (!diagonal && (m = DropTo(n, cx, cz, Dirs[d].X, Dirs[d].Z)) >= 0)
                {
                    Relax(n, m, 3f + (_nodeY[n] - _nodeY[m]) * 0.5f, NavMove.Drop, default, goalPos);
                }
                else if (!diagonal && (m = JumpTo(n, cx, cz, Dirs[d].X, Dirs[d].Z)) >= 0)
                {
                    Relax(n, m, 2f + Vector3.Distance(PositionOf(n), PositionOf(m)), NavMove.Jump, default, goalPos);
                }
            }
            if (_links.TryGetValue(n, out var links))
                foreach (var (toNode, move, ladder, cost) in links)
                    Relax(n, toNode, cost, move, ladder, goalPos);
        }
        return null;
    }

    private void Relax(int from, int to, float cost, NavMove move, Vector3 ladder, Vector3 goal)
    {
        if (_closed[to] == _search) return;
        float g = _g[from] + cost;
        if (_stamp[to] == _search && _g[to] <= g) return;
        _stamp[to] = _search;
        _g[to] = g;
        _parent[to] = from;
        _parentMove[to] = move;
        _parentLadder[to] = ladder;
        _open.Enqueue(to, g + Vector3.Distance(PositionOf(to), goal));
    }

    private List<NavPoint> Rebuild(int goal)
    {
        var list = new List<NavPoint>();
        for (int n = goal; n >= 0; n = _parent[n])
        {
            var move = _parent[n] < 0 ? NavMove.Walk : _parentMove[n];
            list.Add(new NavPoint(PositionOf(n), move, move == NavMove.Ladder ? _parentLadder[n] : default));
        }
        list.Reverse();
        return list;
    }

    /// <summary>The length of a path, metres (ladders count their height).</summary>
    public static float Length(IReadOnlyList<NavPoint> path) => Length(path, 0);

    /// <summary>The length of the path from its point <paramref name="from"/> on.</summary>
    public static float Length(IReadOnlyList<NavPoint> path, int from)
    {
        float sum = 0f;
        for (int i = from + 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1].Position, path[i].Position);
        return sum;
    }
}
