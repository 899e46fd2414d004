/*
 * Tests the rules that EventValidator applies to an event before it is recorded. IsValidName is
 * checked at its length limit, and Apply is run on good and bad events while a LogCapture collects
 * warnings. A bad event is not rejected: it comes back trimmed, with two marker parameters that
 * say what was wrong.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

[Collection("services")]
public class EventValidatorTests
{
    [Theory]
    [InlineData("level_complete", true)]
    [InlineData("A1_b2", true)]
    [InlineData("", false)]
    [InlineData("has space", false)]
    [InlineData("dash-name", false)]
    [InlineData("ümlaut", false)]
    [InlineData("a234567890123456789012345678901234567890", true)]   // 40
    [InlineData("a2345678901234567890123456789012345678901", false)] // 41
    public void NameRule(string name, bool valid) => Assert.Equal(valid, EventValidator.IsValidName(name));

    [Fact]
    public void ValidEventPassesUnchanged()
    {
        var ps = new[] { EventParameter.Of("a", "x"), EventParameter.Of("b", 2L) };
        using var cap = new LogCapture();
        var (n, got) = EventValidator.Apply("ok", ps);
        Assert.Equal("ok", n);
        // Same, not Equal: a valid event must come back as the very array passed in, without a
        // copy.
        Assert.Same(ps, got);
        Assert.Empty(cap.Messages);
    }

    /// <summary>
    /// Columns are event name, parameters given, names kept and error code. Codes: 1 bad event
    /// name, 2 bad parameter name, 3 text over 100 characters, 4 more than 25 parameters. In the
    /// last row 27 go in, p0 to p24 stay, and the two markers come on top, making 27 again.
    /// </summary>
    public static TheoryData<string, EventParameter[], string[], long> BadEvents => new()
    {
        { "bad name!", new[] { EventParameter.Of("a", 1L) }, new[] { "error", "error_value" }, 1 },
        { "ev", new[] { EventParameter.Of("ok", 1L), EventParameter.Of("bad-name", 2L), EventParameter.Of("z", 3L) }, new[] { "ok", "z", "error", "error_value" }, 2 },
        { "ev", new[] { EventParameter.Of("t", new string('x', 101)), EventParameter.Of("u", new string('x', 100)) }, new[] { "u", "error", "error_value" }, 3 },
        { "ev", Enumerable.Range(0, 27).Select(i => EventParameter.Of("p" + i, (long)i)).ToArray(),
            Enumerable.Range(0, 25).Select(i => "p" + i).Append("error").Append("error_value").ToArray(), 4 },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void InvalidEventsAreRecordedWithAMarkerAndAWarning(string name, EventParameter[] ps, string[] keptNames, long code)
    {
        using var cap = new LogCapture();
        var (n, got) = EventValidator.Apply(name, ps);
        // A bad event name alone replaces the name; the other errors keep it.
        Assert.Equal(code == 1 ? EventValidator.ErrorEventName : name, n);
        Assert.Equal(keptNames, got.Select(p => p.Name));
        Assert.Equal(code, got.Single(p => p.Name == "error").Integer);
        Assert.NotEmpty(cap.Of(LogLevel.Warning));
    }
}
