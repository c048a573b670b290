/*
 * Flattens the walkable spans of a heightfield into parallel arrays, then trims and groups them. A
 * span is an index into those arrays; the constructor lays spans out cell by cell and links each
 * to at most one span per direction. Erode and FindPieces switch spans off by clearing Area but
 * leave the links in Con, which is why Neighbour checks both. Erode does not touch Piece, so
 * FindPieces has to run after it for the numbers to match.
 */
using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// The open space above walkable spans, with the links to neighbouring cells an agent can step to.
/// Erosion, connected pieces and the rectangle partition work on it.
/// </summary>
internal sealed class CompactField
{
    /// <summary>
    /// Directions 0 to 3 are -X, +Z, +X and -Z. Adding 2 modulo 4 gives the opposite; contour
    /// tracing relies on this order to turn.
    /// </summary>
    public static readonly int[] Dx = [-1, 0, 1, 0];
    public static readonly int[] Dz = [0, 1, 0, -1];

    public readonly int Width, Depth;
    public readonly float CellSize, CellHeight;
    public readonly Vector3 Min;
    /// <summary>
    /// Cell c owns the spans from CellFirst[c] up to, not including, CellFirst[c] + CellCount[c].
    /// </summary>
    public readonly int[] CellFirst, CellCount;
    public readonly int SpanCount;
    public readonly int[] Y, H, Con, Piece, X, Z;
    public readonly float[] Top;
    public readonly byte[] Area;
    public int PieceCount;

    public CompactField(Heightfield hf, int walkableHeight, int climb)
    {
        Width = hf.Width;
        Depth = hf.Depth;
        CellSize = hf.CellSize;
        CellHeight = hf.CellHeight;
        Min = hf.Min;
        int n = 0;
        // Counts first, with the same test as the filling pass below, so the arrays fit exactly.
        for (int c = 0; c < hf.Head.Length; c++)
            for (int s = hf.Head[c]; s != -1; s = hf.Next[s])
                if (hf.Area[s] == Heightfield.Walkable) n++;
        SpanCount = n;
        CellFirst = new int[Width * Depth];
        CellCount = new int[Width * Depth];
        Y = new int[n]; H = new int[n]; X = new int[n]; Z = new int[n];
        Top = new float[n];
        Area = new byte[n];
        Piece = new int[n];
        Con = new int[n * 4];
        int k = 0;
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int c = x + z * Width;
            CellFirst[c] = k;
            for (int s = hf.Head[c]; s != -1; s = hf.Next[s])
            {
                if (hf.Area[s] != Heightfield.Walkable) continue;
                Y[k] = hf.SMax[s];
                // Free height up to the next span in the cell, walkable or not; the last one gets
                // 1 << 20, meaning nothing above.
                H[k] = hf.Next[s] != -1 ? hf.SMin[hf.Next[s]] - hf.SMax[s] : 1 << 20;
                Top[k] = hf.Top[s];
                Area[k] = 1;
                X[k] = x;
                Z[k] = z;
                k++;
            }
            CellCount[c] = k - CellFirst[c];
        }
        for (int i = 0; i < n; i++)
        {
            for (int dir = 0; dir < 4; dir++)
            {
                Con[i * 4 + dir] = -1;
                int nx = X[i] + Dx[dir], nz = Z[i] + Dz[dir];
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                int nc = nx + nz * Width;
                for (int j = CellFirst[nc], e = j + CellCount[nc]; j < e; j++)
                {
                    // The gap both spans share must fit the agent. Floors 10 and 12 with heights
                    // 20 and 10 share 12 to 22, a gap of 10, and differ by a step of 2.
                    int bot = Math.Max(Y[i], Y[j]);
                    int top = Math.Min(Y[i] + H[i], Y[j] + H[j]);
                    if (top - bot >= walkableHeight && Math.Abs(Y[j] - Y[i]) <= climb)
                    {
                        Con[i * 4 + dir] = j;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The linked walkable neighbour in a direction, or -1.</summary>
    public int Neighbour(int span, int dir)
    {
        int j = Con[span * 4 + dir];
        return j >= 0 && Area[j] != 0 ? j : -1;
    }

    /// <summary>Removes the walkable border within <paramref name="radius"/> cells of anything not walkable.</summary>
    public void Erode(int radius)
    {
        if (radius <= 0) return;
        var dist = new int[SpanCount];
        for (int i = 0; i < SpanCount; i++)
        {
            if (Area[i] == 0) { dist[i] = 0; continue; }
            int links = 0;
            for (int dir = 0; dir < 4; dir++) if (Neighbour(i, dir) >= 0) links++;
            // A span with a missing neighbour is border, at distance 0; the rest start high and
            // are lowered by the two sweeps.
            dist[i] = links == 4 ? 255 : 0;
        }
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int c = x + z * Width;
            for (int i = CellFirst[c], e = i + CellCount[c]; i < e; i++)
            {
                // This sweep takes distances from cells already passed: left, lower left, below
                // and lower right, at 2 per straight and 3 per diagonal step. Diagonals go through
                // two links. Con is read directly so that switched-off spans count with their 0.
                int a = Con[i * 4 + 0];
                if (a >= 0)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = Con[a * 4 + 3];
                    if (b >= 0) dist[i] = Math.Min(dist[i], dist[b] + 3);
                }
                a = Con[i * 4 + 3];
                if (a >= 0)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = Con[a * 4 + 2];
                    if (b >= 0) dist[i] = Math.Min(dist[i], dist[b] + 3);
                }
            }
        }
        // The reverse sweep covers the other four directions; one sweep alone would miss borders
        // on the far side.
        for (int z = Depth - 1; z >= 0; z--)
        for (int x = Width - 1; x >= 0; x--)
        {
            int c = x + z * Width;
            for (int i = CellFirst[c], e = i + CellCount[c]; i < e; i++)
            {
                int a = Con[i * 4 + 2];
                if (a >= 0)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = Con[a * 4 + 1];
                    if (b >= 0) dist[i] = Math.Min(dist[i], dist[b] + 3);
                }
                a = Con[i * 4 + 1];
                if (a >= 0)
                {
                    dist[i] = Math.Min(dist[i], dist[a] + 2);
                    int b = Con[a * 4 + 0];
                    if (b >= 0) dist[i] = Math.Min(dist[i], dist[b] + 3);
                }
            }
        }
        // Radius 2 gives a threshold of 4: spans at 0, 2 and 3 go, those at 4 stay.
        int threshold = radius * 2;
        for (int i = 0; i < SpanCount; i++) if (dist[i] < threshold) Area[i] = 0;
    }

    /// <summary>Numbers the connected pieces; pieces smaller than <paramref name="minCells"/> are dropped.</summary>
    public void FindPieces(int minCells)
    {
        Array.Fill(Piece, -1);
        var stack = new Stack<int>();
        var members = new List<int>();
        int next = 0;
        for (int i = 0; i < SpanCount; i++)
        {
            if (Area[i] == 0 || Piece[i] != -1) continue;
            members.Clear();
            // Numbered when pushed, not when popped, so a span enters the stack only once.
            Piece[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int s = stack.Pop();
                members.Add(s);
                for (int dir = 0; dir < 4; dir++)
                {
                    int nb = Neighbour(s, dir);
                    if (nb < 0 || Piece[nb] != -1) continue;
                    Piece[nb] = next;
                    stack.Push(nb);
                }
            }
            // A dropped piece does not use up its number, so the kept ones run from 0 to
            // PieceCount - 1.
            if (members.Count < minCells)
            {
                foreach (var m in members)
                {
                    Area[m] = 0;
                    Piece[m] = -2;
                }
            }
            else next++;
        }
        for (int i = 0; i < SpanCount; i++) if (Piece[i] < 0) Piece[i] = -1;
        PieceCount = next;
    }
}
