using System.Numerics;

namespace Marrowsteel.Game.Movesets;

/// <summary>
/// A keyframe's target angles in degrees; a missing axis leaves that axis of the joint as it is.
/// Every write wraps a value once into -180..180 (540 becomes 180, -400 becomes -40).
/// </summary>
public sealed class NullableVector3
{
    private float? xValue;
    private float? yValue;
    private float? zValue;

    public NullableVector3(float? x = null, float? y = null, float? z = null) => SetValues(x, y, z);

    public NullableVector3(float x, float y, float z) => SetValues(x, y, z);

    public float? x
    {
        get => xValue;
        set => xValue = Wrap(value);
    }

    public float? y
    {
        get => yValue;
        set => yValue = Wrap(value);
    }

    public float? z
    {
        get => zValue;
        set => zValue = Wrap(value);
    }

    public void SetValues(float? x, float? y, float? z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public void SetValues(float x, float y, float z) => SetValues((float?)x, y, z);

    /// <summary>A plain vector with 0 for each missing axis.</summary>
    public Vector3 ConvertToVector3() => new(xValue ?? 0f, yValue ?? 0f, zValue ?? 0f);

    private static float? Wrap(float? value)
    {
        if (value is not { } v)
            return null;
        if (v > 180f)
            return v - 360f;
        if (v < -180f)
            return v + 360f;
        return v;
    }

    public override string ToString() =>
        "(" + Axis(xValue) + ", " + Axis(yValue) + ", " + Axis(zValue) + ")";

    private static string Axis(float? v) =>
        v?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
}
