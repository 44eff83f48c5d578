using System.Numerics;
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Turns a blade's movement between physics steps into blood on the bodies it is inside: the strip
/// from base to tip swept since the step before goes as two triangles to every listed receiver. The
/// base's and tip's up axes run along the blade; the strip is drawn out by <see cref="offset"/> along
/// them, against the way the blade moves, so a short movement still leaves a band.
/// </summary>
public sealed class BladeSweepPainter : Component
{
    public float offset = 0.03f;
    public Transform? bladeBase;
    public Transform? bladeTip;
    public readonly List<BloodPaintReceiver> bladePaintables = new(32);
    public bool paintAllAtStart;
    public Vector3 currentBase, currentTip, previousBase, previousTip;

    protected override void Start()
    {
        currentBase = previousBase = bladeBase != null ? bladeBase.Position : Transform.Position;
        currentTip = previousTip = bladeTip != null ? bladeTip.Position : Transform.Position;
        if (paintAllAtStart)
            bladePaintables.AddRange(FindObjectsOfType<BloodPaintReceiver>());
    }

    public void AddBladePaintables(List<BloodPaintReceiver>? list)
    {
        if (list != null)
            bladePaintables.AddRange(list);
    }

    public void RemoveBladePaintables(List<BloodPaintReceiver>? list)
    {
        if (list == null)
            return;
        foreach (var receiver in list)
            bladePaintables.Remove(receiver);
    }

    protected override void FixedUpdate()
    {
        if (bladeBase == null || bladeTip == null)
            return;
        if (bladePaintables.Count > 0)
            PaintSweep();
        previousBase = currentBase;
        previousTip = currentTip;
        currentBase = bladeBase.Position;
        currentTip = bladeTip.Position;
    }

    /// <summary>The two triangles of the strip from the base and tip of the step before last to where they are now.</summary>
    public (BladePaintTriangle first, BladePaintTriangle second) Sweep()
    {
        var baseUp = bladeBase!.Up;
        // The tip leans with its own axis: with the base's, a bent or turned tip smears the band sideways.
        var tipUp = bladeTip!.Up;
        var s = Vector3.Dot(previousBase - currentBase, baseUp) < 0f ? -offset : offset;
        var t = Vector3.Dot(previousTip - currentTip, tipUp) < 0f ? -offset : offset;
        var newBase = bladeBase.Position - s * baseUp;
        var newTip = bladeTip.Position - t * tipUp;
        var oldBase = previousBase + s * baseUp;
        var oldTip = previousTip + t * tipUp;
        return (new BladePaintTriangle(newBase, newTip, oldBase), new BladePaintTriangle(oldBase, oldTip, newTip));
    }

    private void PaintSweep()
    {
        var (first, second) = Sweep();
        foreach (var receiver in bladePaintables)
        {
            if (receiver == null)
                continue;
            receiver.AddTriangle(first);
            receiver.AddTriangle(second);
        }
    }
}
