using System.Numerics;
using Knockabout.Game;

namespace Knockabout.Tests.Flow;

public class WaveEntryTests
{
    private static readonly Quaternion FacingMinusZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    // A newcomer placed at z = 5 (facing -z) in an 8 × 16 arena, with the player at various places.
    [Theory]
    [InlineData(-2.2f, 5f)]   // clear of the player: where the level file put it
    [InlineData(3f, 6f)]      // too near: steps back to a clear distance on its own side
    [InlineData(5f, 2f)]      // on the player, with no room between the player and the wall on its side: the other side
    [InlineData(6.9f, 3.9f)]  // the player driven to the far wall in the first bout: enters on the free side
    public void ANewcomerStepsInClearOfThePlayerAndFacesThem(float playerZ, float expectedZ)
    {
        var (at, turn) = WaveEntry.Place(new Vector3(0, 0, 5), FacingMinusZ, new Vector3(0, 1, playerZ), new Vector2(8, 16));
        Assert.Equal(expectedZ, at.Z, 3);
        Assert.Equal(0f, at.X);
        Assert.True(MathF.Abs(at.Z - playerZ) >= WaveEntry.Clearance - 1e-3f || MathF.Abs(at.Z) >= 7f - 1e-3f);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        Assert.True(forward.Z * (playerZ - at.Z) > 0f, $"faces {forward} with the player at z = {playerZ}");
    }

    [Fact]
    public void InAnArenaTooShortForTheClearanceItStillEntersInside()
    {
        var (at, _) = WaveEntry.Place(new Vector3(0, 0, 1), FacingMinusZ, new Vector3(0, 1, 0.5f), new Vector2(4, 4));
        Assert.InRange(at.Z, -1f, 1f);
    }
}
