using Knockabout.Platform;

namespace Knockabout.Desktop;

/// <summary>
/// --hold: lays held keys over the real input. Until the fight begins it taps space now and then,
/// as a player taps the title away; from the fight's start the keys stay down to the end of the run.
/// </summary>
internal sealed class HeldKeys : IInputDevice
{
    // A title ignores presses in its first moments; a tap every half second gets through.
    private const int TapEvery = 30;

    private readonly IInputDevice? _inner;
    private readonly KeyCode[] _keys;
    private readonly Func<bool> _fighting;
    private int _waiting;
    private bool _tapped;

    public HeldKeys(IInputDevice? inner, IEnumerable<string> names, Func<bool> fighting)
    {
        _inner = inner;
        _keys = names.Select(n => KeyNames.TryParse(n, out var k) ? k : throw new ArgumentException($"not a key name: '{n}'", nameof(names))).ToArray();
        _fighting = fighting;
    }

    public void Poll(InputFrame frame)
    {
        if (_inner != null) _inner.Poll(frame);
        else frame.ReleaseAll();
        if (_tapped) { frame.SetKey(KeyCode.Space, false); _tapped = false; }
        if (!_fighting())
        {
            if (++_waiting % TapEvery == 0) { frame.SetKey(KeyCode.Space, true); _tapped = true; }
            return;
        }
        _waiting = 0;
        foreach (var k in _keys) frame.SetKey(k, true);
    }
}
