/*
 * Checks LevelBuilder.TryConvert, which turns a raw override value from a level file into the type
 * of the field it is meant for, or says what it expected.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class LevelOverrideTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Numbers come in as doubles because that is how the loader delivers them, so 3.0 has to
    /// become the int 3.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), 3.0, 3)]
    [InlineData(typeof(long), 7.0, 7L)]
    [InlineData(typeof(float), 2.5, 2.5f)]
    [InlineData(typeof(double), 2.5, 2.5)]
    [InlineData(typeof(bool), true, true)]
    [InlineData(typeof(string), "x", "x")]
    [InlineData(typeof(Mood), "Angry", Mood.Angry)]
    public void ValuesArriveAsTheFieldsOwnType(Type field, object raw, object expected)
    {
        Assert.True(LevelBuilder.TryConvert(raw, field, out var value, out _));
        Assert.Equal(expected, value);
        // The exact boxed type is checked as well as the value.
        Assert.IsType(expected.GetType(), value);
    }

    /// <summary>
    /// The returned text completes a sentence of the form "expected ...". 2.5 is refused for an
    /// int, not rounded, and an enum lists its names.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), 2.5, "a whole number")]
    [InlineData(typeof(float), "fast", "a number")]
    [InlineData(typeof(bool), 1.0, "true or false")]
    [InlineData(typeof(Mood), "Sleepy", "one of Calm, Angry")]
    [InlineData(typeof(Color), "red", "a colour \"#rrggbb\"")]
    public void WrongKindsSayWhatWasExpected(Type field, object raw, string expected)
    {
        Assert.False(LevelBuilder.TryConvert(raw, field, out _, out var what));
        Assert.Equal(expected, what);
    }

    [Fact]
    public void ArraysAndColoursBecomeVectorsAndColours()
    {
        Assert.True(LevelBuilder.TryConvert(new float[] { 1, 2, 3 }, typeof(Vector3), out var v, out _));
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.True(LevelBuilder.TryConvert("#ff8000", typeof(Color), out var c, out _));
        // The hex pairs ff, 80 and 00 are 255, 128 and 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), c);
    }
}
