using System.Numerics;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Interface;

public sealed class InterfaceLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → pixel rectangle at 1280x720 (x, y from the top-left, w, h).
    public static TheoryData<float[], float[]> Cases => new()
    {
        // Centred box.
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 590, 335, 100, 50 } },
        // Offset from the centre: y grows upwards in canvas units.
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 100, 100, 100, 50 }, new float[] { 690, 235, 100, 50 } },
        // Top-left corner, pivot at its own top-left.
        { new float[] { 0, 1, 0, 1, 0, 1, 20, -10, 200, 40 }, new float[] { 20, 10, 200, 40 } },
        // Bottom-right corner, pivot at its own bottom-right.
        { new float[] { 1, 0, 1, 0, 1, 0, -10, 10, 100, 30 }, new float[] { 1170, 680, 100, 30 } },
        // Top-right anchor with a centred pivot.
        { new float[] { 1, 1, 1, 1, .5f, .5f, -60, -40, 80, 40 }, new float[] { 1180, 20, 80, 40 } },
        // Full stretch with a margin.
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -20 }, new float[] { 20, 10, 1240, 700 } },
        // A thin bar stretched along the top edge.
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 8 }, new float[] { 0, 0, 1280, 8 } },
        // Stretched vertically on the left, moved right by its pivot offset.
        { new float[] { 0, 0, 0, 1, 0, .5f, 30, 0, 60, -100 }, new float[] { 30, 50, 60, 620 } },
        // Stretch with an off-centre pivot: the position moves the pivot, the size grows away from it.
        { new float[] { .25f, .25f, .75f, .75f, 0, 0, 10, 10, 20, 20 }, new float[] { 330, 150, 660, 380 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle_at_720p_and_4k(float[] r, float[] expected)
    {
        foreach (var (w, h, k) in new[] { (1280, 720, 1f), (3840, 2160, 3f) })
        {
            var f = new InterfaceFixture(w, h);
            var o = new SceneObject("E");
            var rect = o.AddComponent<UIRect>();
            rect.anchorMin = new(r[0], r[1]);
            rect.anchorMax = new(r[2], r[3]);
            rect.pivot = new(r[4], r[5]);
            rect.anchoredPosition = new(r[6], r[7]);
            rect.sizeDelta = new(r[8], r[9]);
            f.Scene.AddObject(o, f.CanvasObject);
            f.Start();
            AssertRect(new ScreenRect(expected[0] * k, expected[1] * k, expected[2] * k, expected[3] * k), f.RectOf(o));
        }
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(3840, 2160, 0.5f, 3f)]
    [InlineData(1280, 1024, 0f, 1f)]
    [InlineData(1280, 1024, 1f, 1024f / 720f)]
    [InlineData(1280, 1024, 0.5f, 1.1925696f)] // sqrt(1024 / 720): the geometric mean of the ratios
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    public void The_canvas_scale_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float scale)
    {
        var canvas = new Canvas { match = match };
        Assert.Equal(scale, InterfaceLayout.CanvasScale(canvas, w, h), 4);
    }

    [Fact]
    public void Children_sit_in_their_parents_rectangle_and_objects_without_a_rectangle_take_the_parents()
    {
        var f = new InterfaceFixture(1920, 1080); // scale 1.5
        var panel = f.Element("Panel", 100, 50, 400, 200);
        var child = new SceneObject("Child");
        var r = child.AddComponent<UIRect>();
        r.anchorMin = new(0, 0);
        r.anchorMax = new(1, 0);
        r.pivot = new(0.5f, 0);
        r.anchoredPosition = new(0, 10);
        r.sizeDelta = new(-20, 30);
        f.Scene.AddObject(child, panel);
        var bare = new SceneObject("Bare");
        f.Scene.AddObject(bare, child);
        f.Start();

        AssertRect(new ScreenRect(150, 75, 600, 300), f.RectOf(panel));
        // Panel bottom at 375 px; the child is 10 units (15 px) above it, 30 units (45 px) tall, 10 units in at each side.
        AssertRect(new ScreenRect(165, 315, 570, 45), f.RectOf(child));
        AssertRect(f.RectOf(child), f.RectOf(bare));
    }

    [Fact]
    public void The_objects_scale_shrinks_it_about_its_pivot_and_carries_to_its_children()
    {
        var f = new InterfaceFixture();
        var popup = new SceneObject("Popup");
        var r = popup.AddComponent<UIRect>();
        r.sizeDelta = new(200, 100); // centred on the screen
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var label = f.Element("Label", 10, 10, 40, 20, popup);
        f.Scene.AddObject(popup, f.CanvasObject);
        f.Start();

        AssertRect(new ScreenRect(590, 335, 100, 50), f.RectOf(popup));
        AssertRect(new ScreenRect(595, 340, 20, 10), f.RectOf(label));
        Assert.True(f.Host.Interface.Layout.TryGet(label, out var e));
        Assert.Equal(new Vector2(0.5f), e.Scale);
    }

    [Fact]
    public void Inactive_objects_and_canvases_are_not_laid_out_and_draw_order_follows_scene_order_then_sort_order()
    {
        var f = new InterfaceFixture();
        f.Element("A", 0, 0, 10, 10);
        var hidden = f.Element("Hidden", 0, 0, 10, 10);
        var below = f.Element("BelowHidden", 0, 0, 10, 10, hidden);
        f.Element("B", 0, 0, 10, 10);
        hidden.SetActive(false);

        // A second canvas earlier in the scene but with a higher sort order draws on top.
        var top = new SceneObject("TopCanvas");
        top.AddComponent<Canvas>().sortOrder = 5;
        f.Scene.AddObject(top);
        f.Scene.Roots.Remove(top);
        f.Scene.Roots.Insert(0, top);
        f.Element("T", 0, 0, 10, 10, top);
        var off = new SceneObject("OffCanvas");
        off.AddComponent<Canvas>().sortOrder = 9;
        f.Scene.AddObject(off);
        var o = f.Element("O", 0, 0, 10, 10, off);
        off.SetActive(false);
        f.Start();

        var order = f.Host.Interface.Layout.Entries.Select(e => e.Object.Name).ToArray();
        Assert.Equal(new[] { "Canvas", "A", "B", "TopCanvas", "T" }, order);
        Assert.DoesNotContain(below.Name, order);
        Assert.DoesNotContain(o.Name, order);
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
