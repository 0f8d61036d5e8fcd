using System.Numerics;

namespace Hexlords.Game.Tests;

public class StartBesideMineTests
{
    [Theory]
    [InlineData(0f, 5f)]        // open ground: east of the mine
    [InlineData(113f, 118f)]    // east still lies inside the edge margin
    [InlineData(116.7f, 111.7f)] // east would be outside the map of side 240: west instead
    [InlineData(-120f, -115f)]  // the western edge is never a problem
    public void ALordStartsBesideItsMineAndInsideTheMap(float mineX, float startX)
    {
        Vector3 start = Game.StartBeside(new Vector3(mineX, 7f, 0f), 240f);
        Assert.Equal(startX, start.X, 3);
        Assert.Equal(7f, start.Y);
        Assert.True(MathF.Abs(start.X) < 120f);
    }
}
