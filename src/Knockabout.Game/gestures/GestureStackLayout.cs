/*
 * Recomputes the row positions on every LateUpdate, so added, removed or reordered children need
 * no separate notification.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Stacks the children of the detected-gesture list top-down in sibling order, one row each.</summary>
public sealed class GestureStackLayout : Behaviour
{
    public float rowHeight = 44f;
    public float spacing = 4f;

    protected override void LateUpdate()
    {
        var t = Transform;
        float y = 0f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -y), new Vector2(rt.SizeDelta.X, rowHeight));
            // Advances only for placed children, so skipped ones leave no gap: with the defaults,
            // rows sit at 0, -48 and -96.
            y += rowHeight + spacing;
        }
    }
}
