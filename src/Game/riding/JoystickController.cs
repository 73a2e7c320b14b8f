/*
 * Dragging places the knob at the pointer's offset from its rest position, and UpdateVirtualAxes
 * divides that offset by MovementRange to publish it. Releasing returns the knob to rest and
 * publishes zero. The static axis is shared by all sticks, so the last one to move sets it, while
 * displayAxis is the instance's own copy. OnStart must record the rest position before a drag,
 * since drag and release both measure from it.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>An on-screen stick: the knob follows the pointer within a range and publishes a normalised two-axis value.</summary>
public class JoystickController : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public enum AxisOption { Both = 0, OnlyHorizontal = 1, OnlyVertical = 2 }

    public int MovementRange = 100;
    public AxisOption axesToUse = AxisOption.Both;
    public Vector3 m_StartPos;
    public bool m_UseX, m_UseY;
    public static Vector2 axis;
    public Vector2 displayAxis;

    static JoystickController() => GameRunState.Register(() => axis = Vector2.Zero);

    protected override void OnEnable()
    {
        CreateVirtualAxes();
        // Overrides any value set earlier; a 1280-wide screen gives 160.
        MovementRange = Screen.width / 8;
    }

    protected override void OnStart() => m_StartPos = transform.position;

    public void CreateVirtualAxes()
    {
        m_UseX = axesToUse == AxisOption.Both || axesToUse == AxisOption.OnlyHorizontal;
        m_UseY = axesToUse == AxisOption.Both || axesToUse == AxisOption.OnlyVertical;
    }

    public void OnPointerDown(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var offset = Vector3.Zero;
        // With a range of 160, an offset of 200.7 clamps to 160 and publishes 1. Each axis clamps
        // separately, so a diagonal can reach (1, 1).
        if (m_UseX) offset.X = Math.Clamp((int)(e.position.X - m_StartPos.X), -MovementRange, MovementRange);
        if (m_UseY) offset.Y = Math.Clamp((int)(e.position.Y - m_StartPos.Y), -MovementRange, MovementRange);
        transform.position = m_StartPos + offset;
        UpdateVirtualAxes(transform.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        transform.position = m_StartPos;
        UpdateVirtualAxes(m_StartPos);
    }

    public void UpdateVirtualAxes(Vector3 value)
    {
        var delta = value - m_StartPos;
        axis = MovementRange == 0 ? Vector2.Zero : new Vector2(delta.X, delta.Y) / MovementRange;
        displayAxis = axis;
    }
}
