using System.Numerics;
using Raylib_cs;

namespace Sanam.Platform;

/// <summary>
/// Collects a frame's textured quads and submits them grouped by texture. Each texture change costs the GL a draw
/// call (in the software renderer, tens of microseconds each), and a board alternates card pictures, text images and
/// plain fills. A quad may join an earlier group of its texture only when it overlaps nothing queued after that group,
/// so every pixel still sees its quads blended in their original order and the picture is unchanged.
/// </summary>
internal sealed class QuadBatcher
{
    private const int RlQuads = 0x0007;

    /// <summary>How many groups back a quad looks for one of its texture; past that it starts a new group.</summary>
    private const int MaxLookBack = 48;

    /// <summary>Covers the pixels a quad's edge can touch beyond its corners (antialiasing, rounding).</summary>
    private const float Margin = 1f;

    private struct Quad
    {
        public Vector2 P0, P1, P2, P3;
        public float U0, V0, U1, V1;
        public byte R, G, B, A;
        public float MinX, MinY, MaxX, MaxY;
        public int Next;
    }

    private struct Group
    {
        public uint Texture;
        public int Head, Tail;
        public float MinX, MinY, MaxX, MaxY;
    }

    private Quad[] quads = new Quad[1024];
    private Group[] groups = new Group[256];
    private int quadCount;
    private int groupCount;

    /// <summary>Quads queued since the last flush.</summary>
    public int Pending => quadCount;

    /// <summary>Draw groups submitted since <see cref="ResetCounters"/> (one per texture run the GL sees).</summary>
    public int GroupsSubmitted { get; private set; }

    public void ResetCounters() => GroupsSubmitted = 0;

    /// <summary>
    /// Queues a quad with corners p00 (texture u0,v0), p01 (u0,v1), p11 (u1,v1), p10 (u1,v0), already premultiplied colour.
    /// </summary>
    public void Add(uint texture, Vector2 p00, Vector2 p01, Vector2 p11, Vector2 p10,
        float u0, float v0, float u1, float v1, byte r, byte g, byte b, byte a)
    {
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        var i = quadCount++;
        ref var q = ref quads[i];
        q.P0 = p00;
        q.P1 = p01;
        q.P2 = p11;
        q.P3 = p10;
        q.U0 = u0;
        q.V0 = v0;
        q.U1 = u1;
        q.V1 = v1;
        q.R = r;
        q.G = g;
        q.B = b;
        q.A = a;
        q.MinX = MathF.Min(MathF.Min(p00.X, p01.X), MathF.Min(p11.X, p10.X)) - Margin;
        q.MaxX = MathF.Max(MathF.Max(p00.X, p01.X), MathF.Max(p11.X, p10.X)) + Margin;
        q.MinY = MathF.Min(MathF.Min(p00.Y, p01.Y), MathF.Min(p11.Y, p10.Y)) - Margin;
        q.MaxY = MathF.Max(MathF.Max(p00.Y, p01.Y), MathF.Max(p11.Y, p10.Y)) + Margin;
        q.Next = -1;

        // Walks back to the nearest group of this texture, or else to the last group this quad covers: a new group
        // goes right after that one, so it blocks as few later quads as possible from joining earlier groups.
        var target = -1;
        var stop = Math.Max(0, groupCount - MaxLookBack);
        var insertAt = stop;
        for (var k = groupCount - 1; k >= stop; k--)
        {
            if (groups[k].Texture == texture)
            {
                target = k;
                break;
            }
            if (Overlaps(in q, k))
            {
                insertAt = k + 1;
                break;
            }
        }
        if (target < 0)
        {
            if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            Array.Copy(groups, insertAt, groups, insertAt + 1, groupCount - insertAt);
            groupCount++;
            groups[insertAt] = new Group
            {
                Texture = texture,
                Head = i,
                Tail = i,
                MinX = q.MinX,
                MinY = q.MinY,
                MaxX = q.MaxX,
                MaxY = q.MaxY,
            };
            return;
        }
        ref var grp = ref groups[target];
        quads[grp.Tail].Next = i;
        grp.Tail = i;
        grp.MinX = MathF.Min(grp.MinX, q.MinX);
        grp.MinY = MathF.Min(grp.MinY, q.MinY);
        grp.MaxX = MathF.Max(grp.MaxX, q.MaxX);
        grp.MaxY = MathF.Max(grp.MaxY, q.MaxY);
    }

    private bool Overlaps(in Quad q, int groupIndex)
    {
        ref var grp = ref groups[groupIndex];
        if (!Touch(q.MinX, q.MinY, q.MaxX, q.MaxY, grp.MinX, grp.MinY, grp.MaxX, grp.MaxY)) return false;
        for (var j = grp.Head; j >= 0; j = quads[j].Next)
        {
            ref var o = ref quads[j];
            if (Touch(q.MinX, q.MinY, q.MaxX, q.MaxY, o.MinX, o.MinY, o.MaxX, o.MaxY)) return true;
        }
        return false;
    }

    private static bool Touch(float ax0, float ay0, float ax1, float ay1, float bx0, float by0, float bx1, float by1) =>
        ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;

    /// <summary>The queued quads (by the order they were added) in the order they will be submitted, with their textures.</summary>
    internal IEnumerable<(uint Texture, int Index)> SubmissionOrder()
    {
        for (var k = 0; k < groupCount; k++)
            for (var j = groups[k].Head; j >= 0; j = quads[j].Next)
                yield return (groups[k].Texture, j);
    }

    /// <summary>Groups queued so far (draw calls the next flush will cost at least).</summary>
    internal int PendingGroups => groupCount;

    /// <summary>Empties the queue without drawing.</summary>
    internal void Discard()
    {
        quadCount = 0;
        groupCount = 0;
    }

    /// <summary>Hands every queued quad to the GL batch, group by group, and empties the queue.</summary>
    public void Flush()
    {
        if (quadCount == 0) return;
        for (var k = 0; k < groupCount; k++)
        {
            var texture = groups[k].Texture;
            for (var j = groups[k].Head; j >= 0; j = quads[j].Next)
            {
                ref var q = ref quads[j];
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(RlQuads);
                Rlgl.Color4ub(q.R, q.G, q.B, q.A);
                Rlgl.TexCoord2f(q.U0, q.V0);
                Rlgl.Vertex2f(q.P0.X, q.P0.Y);
                Rlgl.TexCoord2f(q.U0, q.V1);
                Rlgl.Vertex2f(q.P1.X, q.P1.Y);
                Rlgl.TexCoord2f(q.U1, q.V1);
                Rlgl.Vertex2f(q.P2.X, q.P2.Y);
                Rlgl.TexCoord2f(q.U1, q.V0);
                Rlgl.Vertex2f(q.P3.X, q.P3.Y);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        GroupsSubmitted += groupCount;
        quadCount = 0;
        groupCount = 0;
    }
}
