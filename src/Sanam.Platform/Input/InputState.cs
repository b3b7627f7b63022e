using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// What a pointer event reports: press, move (held or not: a mouse moves without a press), release, and the pointer
/// leaving the window (a held press stays held until its release).
/// </summary>
public enum PointerPhase { Down, Move, Up, Leave }

/// <summary>A pointer event at a canvas point (720×1280 reference pixels, y down).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

/// <summary>Keys the app reacts to.</summary>
public enum Key { None, Space, Enter, Escape, Backspace, Left, Right, Up, Down, Tab, F1, F2, F3, F4, L }

/// <summary>
/// The pointer (mouse standing in for a finger) and keyboard of one world. Hosts queue events; the world delivers
/// them at the start of a frame, keys first, then pointer events in order.
/// </summary>
/// <remarks>
/// Gesture contract:
/// <list type="bullet">
/// <item>Screen elements get a press before board objects: the topmost element under it that is interactive (button,
/// toggle, input field; itself or an element it lies in) takes it, and an image that catches the pointer swallows it.
/// A button clicks, a toggle flips and a field takes focus when the press is released over the same element while it
/// is still shown and interactable.</item>
/// <item>Otherwise the press goes to the topmost live collider under it (highest sprite sorting order; on equal
/// orders the later-created object) whose object has a tap, drag or long-tap handler. Hidden, disabled and destroyed
/// objects are never hit.</item>
/// <item>A press that moves no farther than <see cref="MoveTolerance"/> and is released before
/// <see cref="LongPressSeconds"/> (unscaled time) is a tap, delivered on release if the object is still shown.</item>
/// <item>A press held still for <see cref="LongPressSeconds"/> starts a long tap (if the object has a long-tap
/// handler); its release ends it.</item>
/// <item>A press that moves beyond the tolerance starts a drag if the object has a drag handler and a
/// <see cref="Touchable"/> with drag on (a long tap in progress ends first); while it lasts the object follows the
/// pointer, keeping where it was grabbed, if <see cref="Touchable.FollowPointer"/> and drag are on; the release ends
/// it. Ends are delivered even if the object was hidden meanwhile, but not once it is destroyed.</item>
/// </list>
/// An exception in a handler is logged; the other handlers and the gesture state go on.
/// </remarks>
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

    /// <summary>How long a still press lasts (unscaled seconds) before it becomes a long tap; a tap is quicker.</summary>
    public float LongPressSeconds { get; set; } = 0.5f;

    /// <summary>How far (canvas pixels) a press may wander and still count as still.</summary>
    public float MoveTolerance { get; set; } = 12f;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer is over the window: it has sent an event and not left since.</summary>
    public bool PointerOver { get; private set; }

    /// <summary>The button the pointer rests on (see <see cref="UIButton.IsHovered"/>), updated after each frame's events.</summary>
    public UIButton? HoveredButton { get; private set; }
    public bool IsDragging => dragging;
    public GameObject? DraggedObject => dragging ? boardTarget : null;
    internal bool IsDispatching { get; private set; }

    /// <summary>The input field typed text goes to; cleared when it is hidden or destroyed.</summary>
    public UIInputField? FocusedField { get; private set; }

    public void PushPointer(PointerPhase phase, Vector2 screen) => pointerQueue.Enqueue(new PointerEvent(phase, screen));

    /// <summary>The pointer left the window: nothing is hovered until it comes back.</summary>
    public void PushPointerLeave() => pointerQueue.Enqueue(new PointerEvent(PointerPhase.Leave, PointerPosition));
    public void PushKey(Key key) => keyQueue.Enqueue((key, null));
    public void PushText(string text) => keyQueue.Enqueue((Key.None, text));

    /// <summary>
    /// True in the frame a key was pressed. While a field has focus, Space, Backspace, Enter and Escape go to the
    /// field and are not seen here.
    /// </summary>
    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Nothing to deliver and no gesture under way: a frame's input pass would change nothing.</summary>
    internal bool IsQuiet => pointerQueue.Count == 0 && keyQueue.Count == 0 && keysDown.Count == 0 && !PointerHeld && !PointerOver &&
                             FocusedField == null && kind == PressKind.None && HoveredButton == null;

    internal void ProcessFrame()
    {
        IsDispatching = true;
        keysDown.Clear();
        if (FocusedField is { } focused && (focused.IsDestroyed || focused.GameObject.IsDying || !focused.GameObject.ActiveInHierarchy))
            Unfocus();
        while (keyQueue.Count > 0)
        {
            var (key, text) = keyQueue.Dequeue();
            if (text != null)
            {
                // A one-line field takes no control characters (pasted newlines, tabs).
                if (FocusedField != null && FocusedField.Interactable)
                {
                    var clean = string.Concat(text.Where(ch => !char.IsControl(ch)));
                    if (clean.Length > 0) world.Guard(() => FocusedField.Text += clean, "text input");
                }
                continue;
            }
            if (FocusedField != null && key == Key.Backspace)
            {
                var t = FocusedField.Text;
                if (t.Length > 0 && FocusedField.Interactable)
                    world.Guard(() => FocusedField.Text = t[..^(char.IsLowSurrogate(t[^1]) && t.Length > 1 ? 2 : 1)], "text input");
                continue;
            }
            if (FocusedField != null && key is Key.Enter or Key.Escape) { Unfocus(); continue; }
            // The space also arrives as typed text; as a key it would fire a shortcut while the player types.
            if (FocusedField != null && key == Key.Space) continue;
            keysDown.Add(key);
        }
        while (pointerQueue.Count > 0)
        {
            var e = pointerQueue.Dequeue();
            world.Guard(() => Deliver(e), "pointer event");
        }
        try { CheckLongPress(); }
        catch (Exception ex) { world.Log.Error("exception in long press: " + ex); }
        UpdateHover();
        IsDispatching = false;
    }

    /// <summary>
    /// Hover follows the topmost screen element under a resting pointer, so a panel over a button takes its hover away,
    /// and a button that is not interactable never shows it. Looked up every frame: the screen can change under a
    /// still pointer.
    /// </summary>
    private void UpdateHover()
    {
        UIButton? next = null;
        if (PointerOver && !PointerHeld && HitTestUi(PointerPosition, out _) is UIButton b) next = b;
        if (next == HoveredButton) return;
        if (HoveredButton != null) HoveredButton.IsHovered = false;
        HoveredButton = next;
        if (next != null) next.IsHovered = true;
    }

    private void Deliver(PointerEvent e)
    {
        // A press held still up to this event's frame became a long tap before the event, so a release in exactly
        // the threshold frame still ends a long tap rather than falling between tap and long tap.
        CheckLongPress();
        if (e.Phase == PointerPhase.Leave)
        {
            PointerOver = false;
            return;
        }
        PointerPosition = e.Position;
        PointerOver = true;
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
            if (FocusedField != null && FocusedField != ui) Unfocus();
            return;
        }
        if (FocusedField != null) Unfocus();
        if (blocked) { kind = PressKind.Swallowed; return; }

        var cam = world.MainCamera;
        if (cam == null || cam.IsDestroyed) { kind = PressKind.Swallowed; return; }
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
        var touchable = boardTarget.GetComponent<Touchable>();
        if (!dragging && moved && touchable is { DragEnabled: true } && !boardTarget.IsDying && boardTarget.ActiveInHierarchy &&
            boardTarget.GetComponent<IDragHandler>() != null)
        {
            if (longTapping)
            {
                longTapping = false;
                Notify<ILongTapHandler>(boardTarget, h => h.OnLongTapEnd(), "long-tap end");
            }
            dragging = true;
            Notify<IDragHandler>(boardTarget, h => h.OnDragStart(), "drag start");
        }
        if (dragging && !boardTarget.IsDestroyed && touchable is { FollowPointer: true, DragEnabled: true } &&
            world.MainCamera is { IsDestroyed: false } cam)
            boardTarget.Transform.Position = cam.ScreenToWorld(screen) + grabOffset;
    }

    private void OnUp(Vector2 screen)
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        var target = boardTarget;
        var ui = uiTarget;
        var wasDragging = dragging;
        var wasLongTapping = longTapping;
        var quick = !moved && world.Time.UnscaledTime - pressTime + 1e-6 < LongPressSeconds;
        var pressKind = kind;
        kind = PressKind.None;
        uiTarget = null;
        boardTarget = null;
        dragging = longTapping = false;

        if (pressKind == PressKind.Ui && ui != null)
        {
            if (ui is UIButton b) b.IsPressed = false;
            var rect = ui.GameObject.GetComponent<UIRect>();
            if (!ui.IsDestroyed && !ui.GameObject.IsDying && rect != null && rect.Contains(screen) && ui.GameObject.ActiveInHierarchy)
            {
                switch (ui)
                {
                    case UIButton button: world.Guard(button.Click, button, "click"); break;
                    case UIToggle toggle when toggle.Interactable: world.Guard(() => toggle.IsOn = !toggle.IsOn, toggle, "toggle"); break;
                    case UIInputField field when field.Interactable: Focus(field); break;
                }
            }
        }
        else if (pressKind == PressKind.Board && target != null && !target.IsDestroyed)
        {
            if (wasDragging)
                Notify<IDragHandler>(target, h => h.OnDragEnd(), "drag end");
            else if (wasLongTapping)
                Notify<ILongTapHandler>(target, h => h.OnLongTapEnd(), "long-tap end");
            else if (quick && !target.IsDying && target.ActiveInHierarchy)
                Notify<ITapHandler>(target, h => h.OnTap(), "tap");
        }
    }

    private void CheckLongPress()
    {
        if (!PointerHeld || kind != PressKind.Board || boardTarget == null || boardTarget.IsDying || !boardTarget.ActiveInHierarchy) return;
        if (dragging || longTapping || moved) return;
        if (world.Time.UnscaledTime - pressTime + 1e-6 < LongPressSeconds) return;
        if (boardTarget.GetComponent<ILongTapHandler>() == null) return;
        longTapping = true;
        Notify<ILongTapHandler>(boardTarget, h => h.OnLongTapStart(), "long-tap start");
    }

    private void Notify<T>(GameObject target, Action<T> call, string what) where T : class
    {
        foreach (var h in target.GetComponents<T>().ToArray())
            world.Guard(() => call(h), h as Component, what);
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
        if (!f.IsDestroyed) world.Guard(f.EndEdit, f, "end edit");
    }

    /// <summary>
    /// The interactive screen element under the point, topmost first; <paramref name="blocked"/> when something that
    /// catches the pointer (an image, or an element that is not interactable now) is hit instead.
    /// </summary>
    public Component? HitTestUi(Vector2 screen, out bool blocked)
    {
        blocked = false;
        var order = UiDrawOrder.Collect(world);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            if (!rect.Contains(screen)) continue;
            var go = rect.GameObject;
            var catches = go.GetComponent<UIImage>() is { RaycastTarget: true };
            var interactive = InteractiveOf(go);
            if (interactive == null && catches)
            {
                // An icon or backdrop inside a button passes the press to the button it lies in.
                for (var p = go.Transform.Parent; p != null && p.GameObject.GetComponent<UIRect>() != null; p = p.Parent)
                {
                    interactive = InteractiveOf(p.GameObject);
                    if (interactive != null) break;
                }
            }
            if (interactive != null)
            {
                if (IsInteractable(interactive)) return interactive;
                blocked = true;
                return null;
            }
            if (catches) { blocked = true; return null; }
        }
        return null;
    }

    private static Component? InteractiveOf(GameObject go) =>
        (Component?)go.GetComponent<UIButton>() ?? (Component?)go.GetComponent<UIToggle>() ?? go.GetComponent<UIInputField>();

    private static bool IsInteractable(Component c) => c switch
    {
        UIButton b => b.Interactable,
        UIToggle t => t.Interactable,
        UIInputField f => f.Interactable,
        _ => false,
    };
}

/// <summary>The canvas drawing order: root elements in creation order, each followed by its children in sibling order.</summary>
public static class UiDrawOrder
{
    public static List<UIRect> Collect(World world)
    {
        var list = new List<UIRect>();
        foreach (var o in world.Objects)
        {
            var rect = o.GetComponent<UIRect>();
            if (rect == null) continue;
            if (o.Transform.Parent?.GameObject.GetComponent<UIRect>() != null) continue;
            // A root element may still sit under a plain object that is hidden or being destroyed.
            if (o.IsDying || !o.ActiveInHierarchy) continue;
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
