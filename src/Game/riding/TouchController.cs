/*
 * Stores where the first touch begins, and when it ends enables one list and disables the other by
 * the direction between the two points.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

/// <summary>Hands scrolling between a screen's two lists by swipe direction: vertical to the pet list, horizontal to the full list.</summary>
public class TouchController : Behaviour
{
    public Behaviour? ScrollRectFull;
    public Behaviour? ScrollRectPet;
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;

    protected override void OnUpdate() => Swipe();

    public void Swipe()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Began) firstPressPos = t.position;
        if (t.phase != TouchPhase.Ended) return;
        secondPressPos = t.position;
        var d = secondPressPos - firstPressPos;
        // Normalising a zero vector gives NaN, so a tap without movement keeps zero and switches
        // nothing.
        currentSwipe = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        var c = currentSwipe;
        // Both tests need the swipe within 30 degrees of an axis: (10, 40) becomes about (0.24,
        // 0.97), vertical, while (30, 40) becomes (0.6, 0.8) and leaves the lists as they were.
        bool vertical = (c.Y > 0 || c.Y < 0) && c.X > -0.5f && c.X < 0.5f;
        bool horizontal = (c.X < 0 || c.X > 0) && c.Y > -0.5f && c.Y < 0.5f;
        if (vertical) Switch(petList: true);
        else if (horizontal) Switch(petList: false);
    }

    private void Switch(bool petList)
    {
        if (ScrollRectFull != null) ScrollRectFull.enabled = !petList;
        if (ScrollRectPet != null) ScrollRectPet.enabled = petList;
    }
}
