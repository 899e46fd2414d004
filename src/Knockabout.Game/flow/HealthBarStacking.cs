using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Keeps health bars readable when their fighters stand close: a bar that would cover another is
/// lifted just above it, so each stays over its own fighter with its name and fill visible. The
/// bars are pinned elsewhere (each physics step); this pass runs after that, every frame, and
/// remembers each bar's pinned point so a frame without a step does not lift it twice.
/// </summary>
public sealed class HealthBarStacking : SceneSystem
{
    public const string BarTag = "Healthbar";

    /// <summary>Room for the name label above a bar, in canvas units.</summary>
    public const float LabelRoom = 24f;

    /// <summary>The column to the right of a bar where its damage numbers float up: width and height above the bar's top, in canvas units.</summary>
    public const float DamageWidth = 66f, DamageRoom = 56f;

    /// <summary>How far (screen pixels) one bar's pinned point must rise past another's before they swap places in the stack.</summary>
    public const float SwapHysteresis = 20f;

    private sealed class Entry
    {
        public GameObject Bar = null!;
        public RectTransform? Rect;
        public Vector3 Pinned, Written;
        public float Y;
    }

    private readonly List<GameObject> _found = new(4);
    private readonly List<Entry> _order = new(4);

    public override void AfterLateUpdate()
    {
        Scene.FindAllWithTag(BarTag, _found);
        Sync();
        int n = _order.Count;
        if (n == 0) return;

        for (int i = 0; i < n; i++)
        {
            var e = _order[i];
            var p = e.Bar.Transform.Position;
            if (p != e.Written) e.Pinned = p;
        }
        // Lowest first; a pair swaps only once the order has clearly changed, so bobbing heads do not make the bars flicker.
        for (int i = 0; i + 1 < n; i++)
            if (_order[i].Pinned.Y > _order[i + 1].Pinned.Y + SwapHysteresis)
                (_order[i], _order[i + 1]) = (_order[i + 1], _order[i]);

        for (int i = 0; i < n; i++)
        {
            var e = _order[i];
            float y = e.Pinned.Y;
            if (e.Bar.ActiveInHierarchy && e.Rect != null)
            {
                var r = e.Rect.ScreenRect;
                for (int j = 0; j < i; j++)
                {
                    var below = _order[j];
                    if (!below.Bar.ActiveInHierarchy || below.Rect == null) continue;
                    var b = below.Rect.ScreenRect;
                    float s = below.Bar.Transform.LossyScale.Y;
                    // Where this bar would stand: does it cover the other bar, or only its damage-number column?
                    float left = e.Pinned.X - r.Width * 0.5f, right = e.Pinned.X + r.Width * 0.5f;
                    float belowLeft = below.Pinned.X - b.Width * 0.5f, belowRight = below.Pinned.X + b.Width * 0.5f;
                    bool overBar = left < belowRight && right > belowLeft;
                    bool overNumbers = left < belowRight + DamageWidth * s && right > belowRight;
                    if (!overBar && !overNumbers) continue;
                    float belowTop = below.Y + b.Height + (overNumbers ? DamageRoom : LabelRoom) * s;
                    if (y < belowTop && y + r.Height + LabelRoom * e.Bar.Transform.LossyScale.Y > below.Y) y = belowTop;
                }
            }
            e.Y = y;
            var w = new Vector3(e.Pinned.X, y, e.Pinned.Z);
            if (w != e.Bar.Transform.Position) e.Bar.Transform.Position = w;
            e.Written = e.Bar.Transform.Position;
        }
    }

    // Keeps the stack in step with the bars present: new ones join at the bottom, destroyed ones leave.
    private void Sync()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
            if (_order[i].Bar == null || !_found.Contains(_order[i].Bar)) _order.RemoveAt(i);
        for (int i = 0; i < _found.Count; i++)
        {
            var bar = _found[i];
            bool known = false;
            for (int j = 0; j < _order.Count; j++) if (ReferenceEquals(_order[j].Bar, bar)) { known = true; break; }
            if (known) continue;
            var p = bar.Transform.Position;
            _order.Add(new Entry { Bar = bar, Rect = bar.GetComponent<RectTransform>(), Pinned = p, Written = new Vector3(float.NaN), Y = p.Y });
        }
    }
}
