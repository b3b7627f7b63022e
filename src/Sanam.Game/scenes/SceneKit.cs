using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Pieces every scene builder needs: the main camera and a backdrop behind the board.</summary>
public static class SceneKit
{
    /// <summary>Half the visible board height in world units; with a 9:16 screen the board is 11.25 × 20 units.</summary>
    public const float OrthographicSize = 10f;

    public static Camera AddCamera(World world, Color? background = null)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = OrthographicSize;
        cam.Aspect = world.Screen.Aspect;
        if (background is { } b) cam.Background = b;
        cam.MakeMain();
        return cam;
    }

    /// <summary>A two-tone backdrop drawn below everything on the board.</summary>
    public static void AddBackdrop(World world, Color top, Color bottom)
    {
        var height = OrthographicSize * 2f;
        var width = height * world.Screen.Aspect;
        var bands = 8;
        for (var i = 0; i < bands; i++)
        {
            var t = i / (float)(bands - 1);
            var go = new GameObject("Backdrop" + i);
            go.Transform.Position = new Vector2(0, height / 2f - (i + 0.5f) * height / bands);
            var r = go.AddComponent<SpriteRenderer>();
            r.DrawWhenEmpty = true;
            r.Size = new Vector2(width * 1.6f, height / bands + 0.02f);
            r.SortingOrder = -1000;
            r.Color = new Color(Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t));
        }
    }

    public static void AddSlotMark(World world, Vector2 position, Vector2 size)
    {
        Board.Rect("SlotMark", null, position, size, new Color(255, 255, 255, 18), -10, 0.06f);
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
