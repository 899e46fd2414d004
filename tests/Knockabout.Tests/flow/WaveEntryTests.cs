using System.Numerics;
using Knockabout.Game;

namespace Knockabout.Tests.Flow;

public class WaveEntryTests
{
    private static readonly Quaternion FacingMinusZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    // A newcomer placed by the file (facing -z) in an 8 × 16 arena, with the player at various places.
    [Theory]
    [InlineData(5f, -2.2f, 5f)]    // clear of the player: where the level file put it
    [InlineData(5f, 3f, 6f)]       // too near: steps back to a clear distance on its side of the player
    [InlineData(-1f, -2.2f, 0.8f)] // near the player's start, in front of it: in front, at a clear distance
    [InlineData(5f, 5f, 2f)]       // on the player, with no room between the player and the wall on its side: the other side
    [InlineData(5f, 6.9f, 3.9f)]   // the player past the file's place: on that side of the player, at a clear distance
    public void ANewcomerStepsInClearOfThePlayerAndFacesThem(float fileZ, float playerZ, float expectedZ)
    {
        var (at, turn) = WaveEntry.Place(new Vector3(0, 0, fileZ), FacingMinusZ, new Vector3(0, 1, playerZ), new Vector2(8, 16));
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
