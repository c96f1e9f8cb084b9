using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Input;

/// <summary>
/// Turns the frame's pointer events into calls on components. A press hit-tests all canvases and
/// goes to the topmost hit's nearest <see cref="IPointerDownHandler"/> (on the object or a parent);
/// moving the held pointer past <see cref="DragThreshold"/> begins a drag on the nearest
/// <see cref="IDragHandler"/>; the release sends pointer up to the pressed object, a click when it
/// is released over the same click handler without a drag, and end drag. Events run at the start of
/// the frame, before any update. Reach it as <c>engine.EventSystem</c> or <see cref="Current"/>.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels a held pointer must move before a drag begins: small enough for a deliberate
    /// drag, large enough that a tap with a shaky finger still clicks.</summary>
    public const float DefaultDragThreshold = 10f;

    private readonly GameEngine _engine;
    private readonly List<PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private SceneObject? _hovered;

    internal EventSystem(GameEngine engine) => _engine = engine;

    /// <summary>The running engine's event system, or null without an engine.</summary>
    public static EventSystem? Current => GameEngine.CurrentOrNull?.EventSystem;

    /// <summary>When off, pointer events update the input state but reach no component.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Drag threshold in screen pixels.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>Every graphic under the point over all canvases, topmost first (<paramref name="results"/> is cleared first).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => _engine.UI.RaycastAll(screenPoint, results);

    /// <summary>The object under the mouse that took its enter event (the nearest with an enter handler), or null.</summary>
    public SceneObject? Hovered => _hovered is { IsAlive: true } h ? h : null;

    /// <summary>
    /// Whether the mouse is over something it can press: an interactable control, or an object
    /// that handles clicks or presses itself (hosts show the hand cursor then).
    /// </summary>
    public bool PointerOverControl { get; private set; }

    /// <summary>Whether any graphic that catches rays lies under the point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        _engine.UI.RaycastAll(screenPoint, _hits);
        return _hits.Count > 0;
    }

    /// <summary>The state of a pointer (its last press, drag and position), or null if it was never used.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == pointerId)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    internal void Process(in InputEvent e)
    {
        if (!Enabled || !InputState.IsPrimaryKind(e.PointerId))
        {
            return;
        }

        switch (e.Kind)
        {
            case InputEventKind.Down:
                Press(Pointer(e.PointerId), e.Position);
                break;
            case InputEventKind.Move:
                Move(Pointer(e.PointerId), e.Position);
                break;
            case InputEventKind.Up:
                Release(Pointer(e.PointerId), e.Position);
                break;
            case InputEventKind.Scroll:
                Scroll(Pointer(e.PointerId), e.Position);
                break;
        }
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        if (data.IsPressed)
        {
            // A lost release: finish the old press first so that its handlers see an up.
            Release(data, data.Position);
        }

        data.BeginPress(position);
        RaycastResult? hit = Topmost(position);
        if (_engine.Focus.TopScope is { CancelOnOutsidePress: true } scope && !scope.Contains(hit?.SceneObject.Transform))
        {
            // A press outside an open panel closes it and reaches nothing beneath.
            data.PointerPressRaycast = hit;
            scope.Cancel();
            return;
        }

        data.PointerPressRaycast = hit;
        data.PointerCurrentRaycast = hit;
        SceneObject? hitObject = hit?.SceneObject;
        data.RawPointerPress = hitObject;
        SceneObject? press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hitObject, data, static (h, d) => h.OnPointerDown(d));
        data.PointerPress = press ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitObject);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hitObject);
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsPressed || data.PointerDrag == null)
        {
            return;
        }

        if (!data.Dragging && Vector2.DistanceSquared(position, data.PressPosition) >= DragThreshold * DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // The drag takes over: the pressed control (a button inside a scroll view) lets go.
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, Vector2 position)
    {
        if (!data.IsPressed)
        {
            return;
        }

        if (position != data.Position)
        {
            Move(data, position);
        }

        data.Delta = Vector2.Zero;
        RaycastResult? hit = Topmost(position);
        data.PointerCurrentRaycast = hit;
        SceneObject? press = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit?.SceneObject);
        if (press != null && data.EligibleForClick && ReferenceEquals(press, clickHandler))
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.EndPress();
    }

    private void Scroll(PointerEventData data, Vector2 delta)
    {
        data.ScrollDelta = delta;
        RaycastResult? hit = Topmost(_engine.Input.PointerPosition);
        data.PointerCurrentRaycast = hit;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit?.SceneObject, data, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>Once a frame: enter and exit events as the object under the mouse changes (also when the interface moves under a still pointer).</summary>
    internal void UpdateHover()
    {
        PointerEventData data = Pointer(InputState.MousePointerId);
        SceneObject? hit = Enabled ? Topmost(_engine.Input.PointerPosition)?.SceneObject : null;
        SceneObject? target = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(hit);
        SceneObject? old = Hovered;
        if (!ReferenceEquals(target, old))
        {
            _hovered = target;
            ExecuteEvents.Execute<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            ExecuteEvents.Execute<IPointerEnterHandler>(target, data, static (h, d) => h.OnPointerEnter(d));
        }

        PointerOverControl = hit != null && IsControl(hit);
    }

    private static bool IsControl(SceneObject hit)
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Selectable s when s.Enabled:
                        return s.IsInteractable();
                    case IPointerClickHandler or IPointerDownHandler when components[i].Enabled:
                        return true;
                }
            }
        }

        return false;
    }

    private RaycastResult? Topmost(Vector2 position)
    {
        _engine.UI.RaycastAll(position, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    private PointerEventData Pointer(int id)
    {
        PointerEventData? data = GetPointer(id);
        if (data == null)
        {
            data = new PointerEventData(id);
            _pointers.Add(data);
        }

        return data;
    }
}
