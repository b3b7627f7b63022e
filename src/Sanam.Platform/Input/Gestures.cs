namespace Sanam.Platform;

/// <summary>Receives a tap (a quick press and release without moving) on its object's collider.</summary>
public interface ITapHandler
{
    void OnTap();
}

/// <summary>Receives drag start and end on its object's collider; the object needs a <see cref="Touchable"/> with drag on.</summary>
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

/// <summary>Gesture settings of a board object: whether it can be dragged and whether it follows the pointer then.</summary>
public sealed class Touchable : Component
{
    public bool DragEnabled { get; set; } = true;
    public bool FollowPointer { get; set; } = true;
}
