using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// Routes the frame's touches and pointer to the interface of one client, once per frame before the updates.
/// A press goes to the topmost element under it (later canvases by sort order, then later siblings, win);
/// the handler that took a press hears its drags and its release. Fingers and the pointer are separate presses;
/// the pointer is ignored while fingers are down, since the desktop reports its mouse as finger 0 as well.
/// </summary>
public sealed class UIEventSystem
{
    const int PointerId = -1;

    readonly GameClient _client;
    readonly Dictionary<int, Press> _presses = new();
    readonly List<UICanvas> _canvases = new();
    UIInputField? _focused;

    readonly record struct Press(IUIPointerHandler? Handler, Vector2 PressPosition, Vector2 LastPosition);

    UIEventSystem(GameClient client)
    {
        _client = client;
        Pad = new UIPadNavigator(client, this);
    }

    /// <summary>The gamepad's way through the buttons on screen.</summary>
    public UIPadNavigator Pad { get; }

    /// <summary>The event system of a client, created on first use.</summary>
    public static UIEventSystem For(GameClient client) =>
        client.Services.GetOrProvide(client, static c => new UIEventSystem(c));

    public UIInputField? FocusedField => _focused;

    /// <summary>The handler that took the latest press (null after a press on nothing); keys such as a slider's arrows go to it.</summary>
    public IUIPointerHandler? Selected { get; private set; }

    /// <summary>Whether a press (finger id, or -1 for the pointer) is held and was taken by an interface element.</summary>
    public bool IsPressOnUI(int pointerId) => _presses.TryGetValue(pointerId, out var p) && p.Handler != null;

    /// <summary>Whether any interface element that takes hits lies under a screen point.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    public void Process()
    {
        var input = _client.Input;
        Pad.Process(input);
        if (_presses.Count == 0 && _focused is null && input.TouchCount == 0 && !input.PointerPressed && !input.PointerReleased)
            return;

        foreach (var touch in input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began: Down(touch.FingerId, touch.Position); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Drag(touch.FingerId, touch.Position); break;
                default: Up(touch.FingerId, touch.Position); break;
            }
        }

        bool fingersInUse = input.TouchCount > 0 || _presses.Keys.Any(id => id != PointerId);
        if (!fingersInUse)
        {
            if (input.PointerPressed) Down(PointerId, input.Pointer);
            else if (input.PointerHeld) Drag(PointerId, input.Pointer);
            if (input.PointerReleased) Up(PointerId, input.Pointer);
        }

        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled || !_focused.Interactable) SetFocus(null);
            else _focused.TakeTyping(input);
        }
    }

    void Down(int id, Vector2 at)
    {
        if (_presses.ContainsKey(id)) Up(id, at);
        var handler = HandlerAt(at);
        if (_focused != null && !ReferenceEquals(handler, _focused)) SetFocus(null);
        _presses[id] = new Press(handler, at, at);
        Selected = handler;
        if (handler != null) Call(handler, h => h.OnPointerDown(new UIPointerEvent(id, at, at)));
    }

    void Drag(int id, Vector2 at)
    {
        if (!_presses.TryGetValue(id, out var press)) return;
        _presses[id] = press with { LastPosition = at };
        if (press.Handler != null && at != press.LastPosition && IsLive(press.Handler))
            Call(press.Handler, h => h.OnPointerDrag(new UIPointerEvent(id, at, press.PressPosition)));
    }

    void Up(int id, Vector2 at)
    {
        if (!_presses.Remove(id, out var press) || press.Handler is null) return;
        bool over = ReferenceEquals(HandlerAt(at), press.Handler);
        Call(press.Handler, h => h.OnPointerUp(new UIPointerEvent(id, at, press.PressPosition), over));
    }

    internal void SetFocus(UIInputField? field)
    {
        if (ReferenceEquals(field, _focused)) return;
        var old = _focused;
        _focused = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    void Call(IUIPointerHandler handler, Action<IUIPointerHandler> call)
    {
        try { call(handler); }
        catch (Exception e) { _client.Log.Error($"Pointer handler {handler} failed: {e}"); }
    }

    /// <summary>The handler that a press at this point goes to: the nearest live one at or above the topmost hit.</summary>
    public IUIPointerHandler? HandlerAt(Vector2 screenPoint)
    {
        for (var t = Raycast(screenPoint)?.Transform; t != null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is IUIPointerHandler h && IsLive(h)) return h;
        return null;
    }

    /// <summary>The topmost object under a screen point whose graphic or handler takes hits, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        SceneObject? hit = null;
        UICanvas.InDrawOrder(_client.Scene, _canvases);
        foreach (var canvas in _canvases)
            Visit(canvas.Object, screenPoint, ref hit);
        return hit;
    }

    static void Visit(SceneObject obj, Vector2 p, ref SceneObject? hit)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.Get<UIRect>();
        if (rect != null && TakesHits(obj) && rect.Contains(p) && FiltersPass(obj, p)) hit = obj;
        if (obj.Get<UIMask>() is { IsActiveAndEnabled: true } mask && !mask.Rect.Contains(p)) return;
        foreach (var child in obj.Transform.Children) Visit(child.Object, p, ref hit);
    }

    static bool TakesHits(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is UIGraphic { RaycastTarget: true } g && g.IsActiveAndEnabled) return true;
            if (c is IUIPointerHandler && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    static bool FiltersPass(SceneObject obj, Vector2 p)
    {
        foreach (var c in obj.Components)
            if (c is IUIRaycastFilter f && !c.IsDestroyed && !f.IsRaycastValid(p)) return false;
        return true;
    }

    static bool IsLive(IUIPointerHandler h) => h is Component c && c.IsActiveAndEnabled;
}
