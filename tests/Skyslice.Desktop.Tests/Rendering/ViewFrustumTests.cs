using System.Numerics;
using Raylib_cs;
using Skyslice.Desktop.Rendering;
using Xunit;

namespace Skyslice.Desktop.Tests.Rendering;

/// <summary>Parts out of sight are skipped; anything that reaches into the view, however little, is drawn.</summary>
public sealed class ViewFrustumTests
{
    // A camera at the origin looking down -z with a 60° field on a square picture: at distance d the view
    // reaches d · tan 30° ≈ 0.577 d to each side.
    private static ViewFrustum Frustum()
    {
        var f = new ViewFrustum();
        f.Set(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective), 1f, 0.1f, 100f);
        return f;
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, 10f, 0.5f, false)]      // behind the eye
    [InlineData(-7f, 0f, -10f, 0.5f, false)]    // beyond the left edge (5.77 at that distance)
    [InlineData(-6.1f, 0f, -10f, 0.5f, true)]   // its right side pokes into the view
    [InlineData(7f, 0f, -10f, 0.5f, false)]     // beyond the right edge
    [InlineData(0f, 7f, -10f, 0.5f, false)]     // above the top
    [InlineData(0f, 0f, -150f, 0.5f, false)]    // past the far plane
    [InlineData(0f, 0f, 5f, 10f, true)]         // the eye stands inside it
    public void A_box_is_drawn_only_where_it_may_be_seen(float x, float y, float z, float half, bool seen)
    {
        Assert.Equal(seen, Frustum().MaySee(Matrix4x4.CreateTranslation(x, y, z), new Vector3(half)));
    }

    [Fact]
    public void A_long_thin_part_turned_under_a_stretched_parent_keeps_its_reach()
    {
        // A 20-long needle turned 45° and stretched along x: its tip reaches the view though its centre is far outside.
        Matrix4x4 placed = Matrix4x4.CreateScale(20f, 0.1f, 0.1f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) *
                           Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(-15f, 0f, -10f);
        Assert.True(Frustum().MaySee(placed, new Vector3(0.5f)));
        Assert.False(Frustum().MaySee(Matrix4x4.CreateTranslation(-40f, 0f, -10f), new Vector3(0.5f)));
    }

    [Fact]
    public void Without_a_view_everything_is_drawn()
    {
        var f = Frustum();
        f.Clear();
        Assert.True(f.MaySee(Matrix4x4.CreateTranslation(0f, 0f, 50f), new Vector3(0.5f)));
    }
}
