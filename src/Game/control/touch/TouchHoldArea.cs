using System.Collections;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Control;

/// <summary>
/// A touch region that remembers the last pointer event and, while pressed, hands it on once a frame
/// (after the frame, or after the physics step with <see cref="usePhysicsStep"/>), so the controls it
/// feeds follow a finger that holds still as well as one that moves.
/// </summary>
public sealed class TouchHoldArea : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool usePhysicsStep;
    public PointerEventData? lastEventData;
    public bool pressed;
    public readonly UIEvent<PointerEventData> onDown = new();
    public readonly UIEvent<PointerEventData> onUp = new();
    public readonly UIEvent<PointerEventData> onHeld = new();

    public void OnPointerDown(PointerEventData e)
    {
        lastEventData = e;
        pressed = true;
        onDown.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        lastEventData = e;
        pressed = false;
        onUp.Invoke(e);
    }

    public void OnDrag(PointerEventData e) => lastEventData = e;

    protected override void Update()
    {
        if (!usePhysicsStep && pressed)
            StartCoroutine(RaiseHeld(WaitForEndOfFrame.Instance));
    }

    protected override void FixedUpdate()
    {
        if (usePhysicsStep && pressed)
            StartCoroutine(RaiseHeld(WaitForFixedUpdate.Instance));
    }

    private IEnumerator RaiseHeld(object wait)
    {
        yield return wait;
        if (lastEventData != null)
            onHeld.Invoke(lastEventData);
    }
}
