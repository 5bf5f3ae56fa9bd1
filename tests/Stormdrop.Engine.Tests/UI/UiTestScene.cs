/*
 * Sets the screen size before any canvas exists, then lets tests build a tree of canvases, rects
 * and buttons and drive it by hand. The pointer helpers change the input first and then step one
 * frame of 0.02 seconds, so the interface has handled the input when they return. A click
 * therefore takes two frames, one for the press and one for the release.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.UI;

/// <summary>A client with a screen of a given size and helpers to build interface objects and press on them.</summary>
sealed class UiTestScene
{
    public GameClient Client { get; }

    public UiTestScene(int width = 1280, int height = 720)
    {
        Client = new GameClient(new ClientOptions { Seed = 1 });
        Client.Screen.Width = width;
        Client.Screen.Height = height;
    }

    public UICanvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = Client.Scene.Create(name).Add<UICanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public SceneObject Rect(string name, Component parent, Vector2 position, Vector2 size)
    {
        var o = Client.Scene.Create(name, parent.Transform);
        var r = UIRect.Of(o);
        r.LocalPosition = position;
        r.Size = size;
        return o;
    }

    /// <summary>
    /// Pass the same list to several buttons to record the order of clicks across them; without one
    /// the button gets a new list, returned with it.
    /// </summary>
    public (UIButton Button, List<string> Clicks) Button(string name, Component parent, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var o = Rect(name, parent, position, size);
        o.Add<UIImage>();
        var b = o.Add<UIButton>();
        clicks ??= new List<string>();
        var log = clicks;
        b.OnClick.Add(() => log.Add(name));
        return (b, clicks);
    }

    public void Frame() => Client.Step(0.02f);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void PointerDown(Vector2 at) { Client.Input.PointerDown(at); Frame(); }
    public void PointerMove(Vector2 at) { Client.Input.Pointer = at; Frame(); }
    public void PointerUp(Vector2 at) { Client.Input.PointerUp(at); Frame(); }

    public void Click(Vector2 at)
    {
        PointerDown(at);
        PointerUp(at);
    }
}
