using System.Numerics;

namespace Sanam.Platform;

public enum PointerPhase { Down, Move, Up }

public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

public enum Key { None, Space, Enter, Escape, Backspace, Left, Right, Up, Down, Tab, F1, F2, F3, F4 }

/// <summary>
/// The pointer (mouse standing in for a finger) and keyboard of one world. Hosts queue events; the world delivers
/// them at the start of a frame. Screen elements get a press before board objects; a press on the board goes to the
/// topmost collider under it and becomes, by what follows, a tap, a long tap or a drag.
/// </summary>
public sealed class InputState
{
    private readonly World world;
    private readonly Queue<PointerEvent> pointerQueue = new();
    private readonly Queue<(Key Key, string? Text)> keyQueue = new();
    private readonly HashSet<Key> keysDown = new();

    private enum PressKind { None, Ui, Board, Swallowed }

    private PressKind kind;
    private Component? uiTarget;
    private GameObject? boardTarget;
    private Vector2 pressScreen;
    private Vector2 grabOffset;
    private double pressTime;
    private bool moved;
    private bool dragging;
    private bool longTapping;

    internal InputState(World world) => this.world = world;

    /// <summary>How long a still press lasts before it becomes a long tap.</summary>
    public float LongPressSeconds { get; set; } = 0.5f;

    /// <summary>How far (canvas pixels) a press may wander and still count as still.</summary>
    public float MoveTolerance { get; set; } = 12f;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool IsDragging => dragging;
    public GameObject? DraggedObject => dragging ? boardTarget : null;
    internal bool IsDispatching { get; private set; }

    public UIInputField? FocusedField { get; private set; }

    public void PushPointer(PointerPhase phase, Vector2 screen) => pointerQueue.Enqueue(new PointerEvent(phase, screen));
    public void PushKey(Key key) => keyQueue.Enqueue((key, null));
    public void PushText(string text) => keyQueue.Enqueue((Key.None, text));

    /// <summary>True in the frame a key was pressed.</summary>
    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    internal void ProcessFrame()
    {
        IsDispatching = true;
        keysDown.Clear();
        while (keyQueue.Count > 0)
        {
            var (key, text) = keyQueue.Dequeue();
            if (text != null) { if (FocusedField != null) FocusedField.Text += text; continue; }
            if (FocusedField != null && key == Key.Backspace && FocusedField.Text.Length > 0)
            {
                var t = FocusedField.Text;
                FocusedField.Text = t[..^(char.IsLowSurrogate(t[^1]) && t.Length > 1 ? 2 : 1)];
                continue;
            }
            if (FocusedField != null && key is Key.Enter or Key.Escape) { Unfocus(); continue; }
            keysDown.Add(key);
        }
        while (pointerQueue.Count > 0)
        {
            var e = pointerQueue.Dequeue();
            world.Guard(() => Deliver(e), "pointer event");
        }
        world.Guard(CheckLongPress, "long press");
        IsDispatching = false;
    }

    private void Deliver(PointerEvent e)
    {
        PointerPosition = e.Position;
        switch (e.Phase)
        {
            case PointerPhase.Down: OnDown(e.Position); break;
            case PointerPhase.Move: OnMove(e.Position); break;
            case PointerPhase.Up: OnUp(e.Position); break;
        }
    }

    private void OnDown(Vector2 screen)
    {
        if (PointerHeld) OnUp(screen);
        PointerHeld = true;
        pressScreen = screen;
        pressTime = world.Time.UnscaledTime;
        moved = dragging = longTapping = false;
        uiTarget = null;
        boardTarget = null;

        var ui = HitTestUi(screen, out var blocked);
        if (ui != null)
        {
            kind = PressKind.Ui;
            uiTarget = ui;
            if (ui is UIButton b) b.IsPressed = true;
            return;
        }
        if (FocusedField != null) Unfocus();
        if (blocked) { kind = PressKind.Swallowed; return; }

        var cam = world.MainCamera;
        if (cam == null) { kind = PressKind.Swallowed; return; }
        var point = cam.ScreenToWorld(screen);
        foreach (var c in Physics2D.OverlapPoint(point))
        {
            var go = c.GameObject;
            if (go.GetComponent<ITapHandler>() == null && go.GetComponent<IDragHandler>() == null && go.GetComponent<ILongTapHandler>() == null) continue;
            kind = PressKind.Board;
            boardTarget = go;
            grabOffset = go.Transform.Position - point;
            return;
        }
        kind = PressKind.Swallowed;
    }

    private void OnMove(Vector2 screen)
    {
        if (!PointerHeld) return;
        if (!moved && Vector2.Distance(screen, pressScreen) > MoveTolerance) moved = true;
        if (kind != PressKind.Board || boardTarget == null || boardTarget.IsDestroyed) return;
        if (!dragging && moved && !longTapping)
        {
            var t = boardTarget.GetComponent<Touchable>();
            if (t is { DragEnabled: true } && boardTarget.GetComponent<IDragHandler>() != null)
            {
                dragging = true;
                foreach (var h in boardTarget.GetComponents<IDragHandler>().ToArray()) h.OnDragStart();
            }
        }
        if (dragging && boardTarget.GetComponent<Touchable>() is { FollowPointer: true } && world.MainCamera is { } cam)
            boardTarget.Transform.Position = cam.ScreenToWorld(screen) + grabOffset;
    }

    private void OnUp(Vector2 screen)
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        if (kind == PressKind.Ui && uiTarget != null)
        {
            if (uiTarget is UIButton b) b.IsPressed = false;
            var rect = uiTarget.GameObject.GetComponent<UIRect>();
            if (!uiTarget.IsDestroyed && rect != null && rect.Contains(screen) && uiTarget.GameObject.ActiveInHierarchy)
            {
                switch (uiTarget)
                {
                    case UIButton button: button.Click(); break;
                    case UIToggle toggle when toggle.Interactable: toggle.IsOn = !toggle.IsOn; break;
                    case UIInputField field when field.Interactable: Focus(field); break;
                }
            }
        }
        else if (kind == PressKind.Board && boardTarget != null && !boardTarget.IsDestroyed)
        {
            if (dragging)
                foreach (var h in boardTarget.GetComponents<IDragHandler>().ToArray()) h.OnDragEnd();
            else if (longTapping)
                foreach (var h in boardTarget.GetComponents<ILongTapHandler>().ToArray()) h.OnLongTapEnd();
            else if (!moved)
                foreach (var h in boardTarget.GetComponents<ITapHandler>().ToArray()) h.OnTap();
        }
        kind = PressKind.None;
        uiTarget = null;
        boardTarget = null;
        dragging = longTapping = false;
    }

    private void CheckLongPress()
    {
        if (!PointerHeld || kind != PressKind.Board || boardTarget == null || boardTarget.IsDestroyed) return;
        if (dragging || longTapping || moved) return;
        if (world.Time.UnscaledTime - pressTime + 1e-6 < LongPressSeconds) return;
        var handlers = boardTarget.GetComponents<ILongTapHandler>().ToArray();
        if (handlers.Length == 0) return;
        longTapping = true;
        foreach (var h in handlers) h.OnLongTapStart();
    }

    private void Focus(UIInputField field)
    {
        if (FocusedField == field) return;
        Unfocus();
        FocusedField = field;
        field.IsFocused = true;
    }

    private void Unfocus()
    {
        var f = FocusedField;
        if (f == null) return;
        FocusedField = null;
        f.IsFocused = false;
        f.EndEdit();
    }

    /// <summary>The interactive screen element under the point, topmost first; <paramref name="blocked"/> when a panel catches it.</summary>
    public Component? HitTestUi(Vector2 screen, out bool blocked)
    {
        blocked = false;
        var order = UiDrawOrder.Collect(world);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            if (!rect.Contains(screen)) continue;
            var go = rect.GameObject;
            Component? interactive = (Component?)go.GetComponent<UIButton>() ?? (Component?)go.GetComponent<UIToggle>() ?? go.GetComponent<UIInputField>();
            if (interactive != null)
            {
                var enabled = interactive switch
                {
                    UIButton b => b.Interactable,
                    UIToggle t => t.Interactable,
                    UIInputField f => f.Interactable,
                    _ => false,
                };
                if (enabled) return interactive;
                blocked = true;
                return null;
            }
            if (go.GetComponent<UIImage>() is { RaycastTarget: true }) { blocked = true; return null; }
        }
        return null;
    }
}

/// <summary>The canvas drawing order: root elements in creation order, each followed by its children in sibling order.</summary>
public static class UiDrawOrder
{
    public static List<UIRect> Collect(World world)
    {
        var list = new List<UIRect>();
        foreach (var o in world.Objects)
        {
            if (o.DestroyPending) continue;
            var rect = o.GetComponent<UIRect>();
            if (rect == null) continue;
            if (o.Transform.Parent?.GameObject.GetComponent<UIRect>() != null) continue;
            Walk(o, list);
        }
        return list;
    }

    private static void Walk(GameObject o, List<UIRect> list)
    {
        if (!o.ActiveSelf || o.DestroyPending) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null) list.Add(rect);
        foreach (var child in o.Transform.Children) Walk(child.GameObject, list);
    }
}
