using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

/// <summary>
/// One sound of the mod in the stage's tray. Pressed, it leaves the tray for the stage; dragged, it
/// reports a point to the stage every frame for the hover test; released, it asks the stage to drop
/// it. A finger lifts the icon and moves it 1.4 times as far as the finger, so a short drag on a
/// phone reaches the stage; the mouse holds the icon where it was grabbed, under the pointer from
/// press to release, and the drop goes to the performer under the pointer.
/// </summary>
public sealed class ModItem : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    // Squared length below which the remembered drag start counts as "not taken yet" (0.00001 squared).
    private const float ZeroPositionEpsilonSquared = 9.99999944e-11f;

    public Image? icon;
    public Image? maskIcon;
    public RectTransform? itemRT;
    public CanvasGroup? canvasGroup;
    public SceneObject? bgObj;

    private readonly ModItemData _data = new();
    private GameLayer? _layer;
    private readonly StageScale _scale = new();

    // Scale while pressed, so the held icon stands out under the finger.
    private const float PressedScale = 1.5f;

    // The icon travels this many times the finger's displacement, so a short drag reaches the stage.
    private const float DragFactor = 1.4f;
    private Vector3 _initPos;
    private Vector3 _initEventPos;
    private float _offsetInitPosY;
    private float _offsetPosX;
    private float _offsetPosY;
    private Vector3 _pos;
    private bool _isDrag;

    // Held by the mouse: the icon keeps the offset from the pointer that it had at the press (in
    // stage units), and the hover test uses the pointer itself.
    private bool _heldByMouse;
    private SoundIconControl? _control;
    private Vector2 _grabOffset;

    /// <summary>A drag is in progress.</summary>
    public bool IsDragging => _isDrag;

    /// <summary>The mouse holds the icon (it stays under the pointer, unamplified).</summary>
    public bool IsHeldByMouse => _heldByMouse;

    /// <summary>The drag start position in the stage, remembered from the first press.</summary>
    public Vector3 InitPos => _initPos;

    public ModItemData GetData() => _data;

    protected override void OnCreate()
    {
        // The keyboard's way to the icon: it takes the focus, shows hover and pressed, and Enter places it.
        _control = SceneObject.GetComponent<SoundIconControl>() ?? SceneObject.AddComponent<SoundIconControl>();
        _control.Submitted = () => _layer?.PlaceFromKeyboard(this);
        maskIcon?.SceneObject.SetActive(false);
        _initPos = Vector3.Zero;
        _initEventPos = Vector3.Zero;
    }

    public void InitData(ModTableData data, int arrayIndex, int state, int index, GameLayer layer)
    {
        _layer = layer;
        _scale.Attach(layer.SceneObject.RectTransform);
        _data.TableData = data;
        _data.Index = index;
        _data.ArrayIndex = arrayIndex;
        RefreshState(state);
        _data.IsSet = false;
        RefreshShow();
    }

    public void RefreshData(bool isSet)
    {
        _data.IsSet = isSet;
        RefreshShow();
    }

    /// <summary>Redraws.</summary>
    public void RefreshState() => RefreshShow();

    /// <summary>Forms the sprite names for the stage variant and loads the pictures.</summary>
    public void RefreshState(int state)
    {
        string? name = _data.TableData?.modName;
        _data.Icon1 = string.Format(CultureInfo.InvariantCulture, "{0}_icon1_{1}", name, state);
        _data.Icon2 = string.Format(CultureInfo.InvariantCulture, "{0}_icon2_{1}", name, state);
        if (icon != null)
        {
            icon.Sprite = GameResourceManager.Instance.GetIcon(_data.Icon1);
        }

        if (maskIcon != null)
        {
            maskIcon.Sprite = GameResourceManager.Instance.GetIcon(_data.Icon2);
        }
    }

    /// <summary>Whether the icon catches pointer rays.</summary>
    public void SetIsRay(bool isRay)
    {
        if (canvasGroup != null)
        {
            canvasGroup.BlocksRaycasts = isRay;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_layer == null)
        {
            return;
        }

        if (eventData.PointerId == InputState.MousePointerId)
        {
            GrabWithMouse(eventData.Position);
            return;
        }

        RectTransform rt = Rt;
        if (_offsetInitPosY == 0)
        {
            Screen screen = Engine.Screen;
            _offsetInitPosY = _scale.Y * (screen.Height - screen.SafeArea.Height) - rt.AnchoredPosition.Y;
        }

        _layer.QuorvelItemBeginDrag(this);
        rt.LocalScale = new Vector3(PressedScale, PressedScale, PressedScale);
        rt.SetAsLastSibling();
        if (_initPos.LengthSquared() < ZeroPositionEpsilonSquared)
        {
            Vector2 p = rt.AnchoredPosition;
            _initPos = new Vector3(p.X, p.Y + _offsetInitPosY, ParentZ());
        }

        rt.AnchoredPosition = new Vector2(_initPos.X, _initPos.Y);
        _initEventPos = new Vector3(eventData.Position.X, eventData.Position.Y, 0);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_layer == null)
        {
            return;
        }

        if (_heldByMouse)
        {
            // The drop goes where the button was let go, even if the pointer moved in the same frame.
            FollowMouse(eventData.Position);
            _heldByMouse = false;
            _isDrag = false;
        }

        Rt.LocalScale = Vector3.One;
        _initEventPos = Vector3.Zero;
        _layer.QuorvelItemEndDrag(this);
    }

    // The mouse picks the icon up where it lies: no lift, and the icon scales about its centre, so
    // the point under the pointer stays inside it. It follows from the press on, not only once the
    // pointer has passed the drag threshold.
    private void GrabWithMouse(Vector2 pointer)
    {
        RectTransform rt = Rt;
        _layer!.ShowSoundName(this, false);
        _layer.QuorvelItemBeginDrag(this);
        rt.LocalScale = new Vector3(PressedScale, PressedScale, PressedScale);
        rt.SetAsLastSibling();
        _grabOffset = rt.AnchoredPosition - StagePoint(pointer);
        _heldByMouse = _data.TableData != null;
        _isDrag = _heldByMouse;
        if (_heldByMouse)
        {
            _layer.QuorvelItemDrag(this, pointer.X, pointer.Y);
        }
    }

    private void FollowMouse(Vector2 pointer)
    {
        Rt.AnchoredPosition = StagePoint(pointer) + _grabOffset;
        _layer!.QuorvelItemDrag(this, pointer.X, pointer.Y);
    }

    // A screen point in the units of the icon's anchored position while it is held on the stage.
    private Vector2 StagePoint(Vector2 screen) => new(screen.X * _scale.X, screen.Y * _scale.Y);

    public void OnPointerEnter(PointerEventData eventData) => _layer?.ShowSoundName(this, true);

    public void OnPointerExit(PointerEventData eventData) => _layer?.ShowSoundName(this, false);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_data.TableData != null && !_heldByMouse)
        {
            _isDrag = true;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_data.TableData != null && !_heldByMouse)
        {
            _isDrag = false;
        }
    }

    protected override void OnUpdate()
    {
        FollowScreenSize();
        if (!_isDrag || _layer == null)
        {
            return;
        }

        InputState input = Engine.Input;
        if (_heldByMouse)
        {
            FollowMouse(input.PointerPosition);
            return;
        }

        if (input.TouchCount > 0)
        {
            SetPos(input.GetTouch(0).Position);
        }

        (float x, float y) = ReferencePoint();
        _layer.QuorvelItemDrag(this, x, y);
    }

    /// <summary>The point the stage hover-tests, in screen pixels.</summary>
    public (float X, float Y) ReferencePoint()
    {
        RectTransform rt = Rt;
        Vector2 stage = _scale.StageSize;
        Vector2 p = rt.AnchoredPosition;
        Vector2 a = rt.AnchorMax;
        return ((p.X + stage.X * a.X) / _scale.X, (p.Y + stage.Y * a.Y) / _scale.Y);
    }

    /// <summary>Moves the icon to its drag start plus the amplified displacement of the pointer at <paramref name="p"/> (screen pixels).</summary>
    public void SetPos(Vector2 p)
    {
        _offsetPosX = (p.X - _initEventPos.X) * DragFactor;
        _offsetPosY = (p.Y - _initEventPos.Y) * DragFactor;
        _pos.X = _initPos.X + _offsetPosX * _scale.X;
        _pos.Y = _initPos.Y + _offsetPosY * _scale.Y;
        _pos.Z = ParentZ();
        Rt.AnchoredPosition = new Vector2(_pos.X, _pos.Y);
    }

    private void RefreshShow()
    {
        bool used = _data.IsSet;
        SetIsRay(!used);
        if (_control != null)
        {
            _control.Interactable = !used;
        }

        bgObj?.SetActive(!used);
        icon?.SceneObject.SetActive(!used);
        maskIcon?.SceneObject.SetActive(used);
        if (icon != null)
        {
            // A sound whose clip is damaged stays in the tray, greyed: its performer would be silent.
            _iconColor ??= icon.Color;
            bool silent = IsSilent;
            icon.Color = silent ? SilentTint : _iconColor.Value;
            if (silent || icon.SceneObject.Find(SilentMark.Name) != null)
            {
                SilentMark.ShowOnIcon(icon.SceneObject, silent);
            }
        }
    }

    // Dim grey: the icon reads as "not available" next to its neighbours, its picture still recognisable.
    private static readonly Color SilentTint = new(0.4f, 0.4f, 0.4f, 0.8f);
    private Color? _iconColor;

    /// <summary>The icon's sound has a damaged clip (its tray picture is greyed).</summary>
    public bool IsSilent => GameResourceManager.Instance.IsSilent(_data.TableData?.modName);

    // After a resize of the desktop window the pixel scale changes and the tray lays out anew, so
    // the drag start remembered in the old layout is forgotten and taken again at the next press.
    private void FollowScreenSize()
    {
        if (_scale.FollowScreenSize() && !_isDrag)
        {
            _initPos = Vector3.Zero;
            _offsetInitPosY = 0;
        }
    }

    private float ParentZ() => Transform.Parent?.Position.Z ?? 0f;

    private RectTransform Rt => itemRT ?? SceneObject.RectTransform
        ?? throw new InvalidOperationException($"Sound icon \"{Name}\" has no rect transform.");
}
