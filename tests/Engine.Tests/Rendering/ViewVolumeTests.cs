using System.Numerics;
using Engine.RaylibBackend.Rendering;

namespace Engine.Tests.Rendering;

public class ViewVolumeTests
{
    // a camera at the origin looking along +z, 60 degrees tall, 16:9, near 0.3, far 100
    static ViewVolume Perspective() => new(Vector3.Zero, Quaternion.Identity, false, 60f, 16f / 9f, 5f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)]      // behind, but reaching past the near plane
    [InlineData(0f, 0f, 150f, 1f, false)]      // beyond the far plane
    [InlineData(0f, 0f, 100.5f, 1f, true)]     // straddling the far plane
    [InlineData(0f, 6.5f, 10f, 0.5f, false)]   // above the top edge (half-height at 10 is 5.77)
    [InlineData(0f, 6.2f, 10f, 0.5f, true)]    // just over the edge, but its rim still shows
    [InlineData(-17f, 0f, 10f, 0.5f, false)]   // left of the left edge (half-width at 10 is 10.3)
    [InlineData(10.6f, 0f, 10f, 0.5f, true)]   // past the right edge by less than its radius
    public void A_sphere_is_seen_when_any_of_it_is_inside_the_perspective_view(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, Perspective().Sees(new Vector3(x, y, z), radius));

    [Theory]
    [InlineData(0f, 4.8f, 10f, 0.5f, true)]
    [InlineData(0f, 5.6f, 10f, 0.5f, false)]
    [InlineData(9.5f, 0f, 10f, 0.5f, false)]   // half-width 5 * 16/9 = 8.9, plus the radius
    [InlineData(8.7f, 0f, 50f, 0.5f, true)]    // an orthographic view does not widen with distance, nor narrow
    public void An_orthographic_view_is_a_box(float x, float y, float z, float radius, bool seen)
    {
        var view = new ViewVolume(Vector3.Zero, Quaternion.Identity, true, 60f, 16f / 9f, 5f, 0.3f, 100f);
        Assert.Equal(seen, view.Sees(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_view_turns_with_the_camera()
    {
        // turned to look along +x: what was ahead is now off to the side
        var turned = new ViewVolume(Vector3.Zero, Quat.Euler(0f, 90f, 0f), false, 60f, 16f / 9f, 5f, 0.3f, 100f);
        Assert.True(turned.Sees(new Vector3(10f, 0f, 0f), 0.5f));
        Assert.False(turned.Sees(new Vector3(0f, 0f, 10f), 0.5f));
    }

    [Fact]
    public void A_volume_never_set_up_sees_everything() =>
        Assert.True(default(ViewVolume).Sees(new Vector3(0f, 0f, -1000f), 0.1f));
}
