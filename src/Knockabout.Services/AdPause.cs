namespace Knockabout.Services;

/// <summary>
/// A full-screen ad covers the game, which waits meanwhile (on a phone the game is in the
/// background then): the clock is held while one shows. The ad itself runs in real time.
/// </summary>
public sealed class AdPause
{
    private readonly Clock _clock;

    /// <summary>A pause that holds <paramref name="clock"/>.</summary>
    public AdPause(Clock clock) => _clock = clock;

    /// <summary>Holds the clock while <paramref name="adShown"/>, releases it after.</summary>
    public void Follow(bool adShown)
    {
        if (adShown) _clock.Hold(this);
        else _clock.Release(this);
    }
}
