using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Target lists rebuilt every physics step without allocating: one reused array per list length.
/// The framing camera gets a whole new list each time; only the storage is recycled.
/// </summary>
internal sealed class TargetListBuffer
{
    private GameObject[][] _bySize = new GameObject[4][];

    public GameObject[] Take(List<GameObject> items)
    {
        int n = items.Count;
        if (n >= _bySize.Length) Array.Resize(ref _bySize, n + 1);
        var a = _bySize[n] ??= new GameObject[n];
        items.CopyTo(a);
        return a;
    }
}
