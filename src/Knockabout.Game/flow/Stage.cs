using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The parts every level shares: the main camera looking along the fight line's side, the floor, the overlay canvas.</summary>
public static class Stage
{
    public static Camera BuildMainCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        go.AddComponent<SkyGradient>();
        return cam;
    }

    public static ArenaFloor BuildArena(Scene scene, Vector2 size)
    {
        var go = new GameObject(scene, "Arena");
        var floor = go.AddComponent<ArenaFloor>();
        floor.Size = size;
        return floor;
    }

    /// <summary>A screen canvas laid out for a 720-pixel-high screen and scaled to the window.</summary>
    public static Canvas BuildCanvas(Scene scene, string name, int sortingOrder)
    {
        var go = new GameObject(scene, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceHeight = 720f;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static Text AddText(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 offset, Vector2 box)
    {
        var go = new GameObject(parent.GameObject.Scene, name);
        go.Transform.SetParent(parent, false);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Outline = true;
        text.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), offset, box);
        return text;
    }

    /// <summary>The scene shown before any level is loaded: camera, floor and the game's title.</summary>
    public static void BuildTitle(Scene scene)
    {
        BuildMainCamera(scene, new Vector3(-9f, 3.2f, 0f), new Vector3(0f, 1f, 0f));
        BuildArena(scene, new Vector2(8f, 16f));
        var canvas = BuildCanvas(scene, "Title Canvas", 10);
        AddText(canvas.Transform, "Title", GameInfo.Title, 96f, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(900f, 120f));
    }
}
