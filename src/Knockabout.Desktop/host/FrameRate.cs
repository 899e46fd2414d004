namespace Knockabout.Desktop;

/// <summary>Average frames per second over the run, leaving out the first second (window start-up).</summary>
internal sealed class FrameRate
{
    private double _first = -1, _last;
    private long _count;

    public void Add(double now)
    {
        if (now < 1.0) return;
        if (_first < 0) _first = now;
        _last = now;
        _count++;
    }

    public double? Average => _count > 1 && _last > _first ? (_count - 1) / (_last - _first) : null;

    private double _world, _ui;
    private long _draws;

    /// <summary>CPU time handing the 3D view and the UI to the GPU (milliseconds, one frame).</summary>
    public void AddDraw(double worldMs, double uiMs)
    {
        _world += worldMs;
        _ui += uiMs;
        _draws++;
    }

    public double WorldMs => _draws == 0 ? 0 : _world / _draws;
    public double UiMs => _draws == 0 ? 0 : _ui / _draws;
}
