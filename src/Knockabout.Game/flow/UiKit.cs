/*
 * Builds screen elements as scene objects under a given parent. Node creates and parents the
 * object; the other builders start from it, add their component and lay out its RectTransform by
 * anchor or by stretching. Button combines two of them, Panel for its face and Label for its
 * caption. No list of built elements is kept here, so callers hold on to what is returned.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Small builders for the game's screens: panels, labels and buttons laid out by anchors.</summary>
public static class UiKit
{
    // Menus are opaque: what lies behind them (a result, the fight) must not read through.
    public static readonly Color PanelColor = new(0.09f, 0.1f, 0.14f);
    public static readonly Color ButtonColor = new(0.95f, 0.55f, 0.15f);
    public static readonly Color QuietButtonColor = new(0.25f, 0.32f, 0.45f);
    public static readonly Color TextColor = new(1f, 1f, 1f);

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(parent.GameObject.Scene, name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An empty element filling its parent (a screen).</summary>
    public static GameObject Layer(Transform parent, string name)
    {
        var go = Node(parent, name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), pos, size);
        return img;
    }

    /// <summary>A full-screen dimmer that also keeps clicks from reaching what lies below.</summary>
    public static Image Dimmer(Transform parent, float alpha = 0.55f)
    {
        var img = Node(parent, "Dimmer").AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, alpha);
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>
    /// Sets outline and TextColor itself; a caller wanting another colour changes it on the
    /// returned Text.
    /// </summary>
    public static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Node(parent, name).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = align;
        t.Outline = true;
        t.Color = TextColor;
        t.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), pos, box);
        return t;
    }

    /// <summary>
    /// A static readonly colour cannot be a default argument, so a null color selects ButtonColor.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, Color? color = null, float fontSize = 28f)
    {
        var img = Panel(parent, name, anchor, pos, size, color ?? ButtonColor);
        // Sits on the panel's own object, so the face's Image can be reached from the returned
        // Button.
        var b = img.GameObject.AddComponent<Button>();
        // The sound is requested before the callback runs, so it is not lost if onClick throws or
        // removes the screen.
        b.OnClick.AddListener(() =>
        {
            Audio.Play("click");
            onClick();
        });
        var label = Label(img.Transform, "Caption", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // Replaces the centred placement Label has just made, so the caption fills the button.
        label.RectTransform.Stretch();
        return b;
    }
}
