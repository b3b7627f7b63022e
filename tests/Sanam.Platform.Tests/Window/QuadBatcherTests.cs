/*
 * Pins the rule for reordering quads: they may move past one another to share a texture group, but
 * a later quad must not be drawn before an earlier one it touches. Both tests add quads and read
 * SubmissionOrder, whose Index is the position in which a quad was added. One uses a tidy layout
 * with a known group count, the other random boxes checked pair by pair.
 */
using System.Numerics;

namespace Sanam.Platform.Tests.Window;

public sealed class QuadBatcherTests
{
    private static void Add(QuadBatcher b, uint texture, float x, float y, float w, float h) =>
        b.Add(texture, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), 0, 0, 1, 1, 255, 255, 255, 255);

    [Fact]
    public void Cards_apart_on_the_board_share_a_draw_per_layer()
    {
        // Five cards side by side, each: its own picture, a shared frame, then a label from the shared text texture.
        var b = new QuadBatcher();
        for (var i = 0; i < 5; i++)
        {
            var x = i * 120f;
            Add(b, (uint)(100 + i), x, 0, 100, 140);
            Add(b, 2, x, 0, 100, 140);
            Add(b, 3, x + 10, 110, 80, 20);
        }
        // Five picture textures make five groups, and the frames and labels add one each, so 15
        // quads need 7 groups. This works because cards 100 wide stand 120 apart.
        Assert.Equal(7, b.PendingGroups);
        var order = b.SubmissionOrder().ToList();
        Assert.Equal(15, order.Count);
        // Each card still draws picture, then frame, then label.
        for (var i = 0; i < 5; i++)
        {
            var at = order.Select((o, n) => (o.Index, n)).ToDictionary(p => p.Index, p => p.n);
            Assert.True(at[3 * i] < at[3 * i + 1] && at[3 * i + 1] < at[3 * i + 2]);
        }
        b.Discard();
        Assert.Equal(0, b.Pending);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Overlapping_quads_keep_their_order(int seed)
    {
        var rng = new Random(seed);
        var b = new QuadBatcher();
        var boxes = new List<(float X, float Y, float W, float H)>();
        for (var i = 0; i < 400; i++)
        {
            var box = (X: rng.Next(0, 700) * 1f, Y: rng.Next(0, 1260) * 1f, W: rng.Next(1, 120) * 1f, H: rng.Next(1, 120) * 1f);
            boxes.Add(box);
            Add(b, (uint)rng.Next(1, 6), box.X, box.Y, box.W, box.H);
        }
        var rank = new int[boxes.Count];
        var n = 0;
        // Inverts the order: rank[i] becomes the drawing position of the quad added as number i.
        foreach (var (_, index) in b.SubmissionOrder()) rank[index] = n++;
        Assert.Equal(boxes.Count, n);
        // Merging only neighbours with equal textures would leave about 400 × 4/5 = 320 groups, so
        // this limit demands real reordering.
        Assert.True(b.PendingGroups < 300, $"{b.PendingGroups} groups for 400 quads of 5 textures");
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, c) = (boxes[i], boxes[j]);
                // Boxes less than 2 apart count as touching: one ending at 100 and one starting at
                // 101 must keep their order, but a start at 102 is free.
                var touch = a.X < c.X + c.W + 2 && c.X < a.X + a.W + 2 && a.Y < c.Y + c.H + 2 && c.Y < a.Y + a.H + 2;
                if (touch) Assert.True(rank[i] < rank[j], $"quad {j} overtook quad {i} it covers");
            }
        }
    }
}
