/*
 * Checks that HeightField slopes come out right inside, on an edge and on a corner, using a plane
 * whose normal is known exactly.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Physics;

public class HeightFieldTests
{
    [Theory]
    [InlineData(5f, 5f)]   // inside
    [InlineData(0f, 3f)]   // on the left edge: one-sided difference
    [InlineData(10f, 10f)] // on the far corner
    public void The_normal_of_a_tilted_plane_is_the_same_everywhere_on_it(float x, float z)
    {
        var field = new HeightField(11, 11, 1f);
        for (int j = 0; j < 11; j++) for (int i = 0; i < 11; i++) field[i, j] = 0.5f * i - 0.25f * j;
        var n = field.NormalAt(x, z);
        // The plane is y = 0.5x - 0.25z, so its normal is (-dy/dx, 1, -dy/dz) = (-0.5, 1, 0.25),
        // normalized.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1, 0.25f));
        Assert.Equal(expected.X, n.X, 4);
        Assert.Equal(expected.Y, n.Y, 4);
        Assert.Equal(expected.Z, n.Z, 4);
        // x = -1 lies off the field, where the normal is straight up.
        Assert.Equal(Vector3.UnitY, field.NormalAt(-1f, 3f));
    }
}
