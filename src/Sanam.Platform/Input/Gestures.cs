namespace Sanam.Platform;

/// <summary>
/// Receives a tap (press and release without moving beyond the tolerance, quicker than a long press) on its object's
/// collider. Gesture rules: <see cref="InputState"/>.
/// </summary>
public interface ITapHandler
{
    void OnTap();
}

/// <summary>
/// Receives drag start (the press moved beyond the tolerance) and end (release) on its object's collider; the object
/// needs a <see cref="Touchable"/> with drag on for a drag to start.
/// </summary>
public interface IDragHandler
{
    void OnDragStart();
    void OnDragEnd();
}

/// <summary>Receives long-tap start (after <see cref="InputState.LongPressSeconds"/> held still) and its end (release).</summary>
public interface ILongTapHandler
{
    void OnLongTapStart();
    void OnLongTapEnd();
}

/// <summary>
/// Gesture settings of a board object: whether a drag can start (<see cref="DragEnabled"/>) and whether the object
/// follows the pointer while dragged (<see cref="FollowPointer"/>, only while drag is on). Switching drag off during a
/// drag stops the following; the drag still ends on release.
/// </summary>
public sealed class Touchable : Component
{
    public bool DragEnabled { get; set; } = true;
    public bool FollowPointer { get; set; } = true;
}
