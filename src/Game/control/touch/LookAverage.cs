namespace Marrowsteel.Game.Control;

/// <summary>
/// An exponential moving average over a window of samples: weight 2 / (window + 1); the first sample
/// sets the value, each later one moves it by the weight toward the sample.
/// </summary>
public sealed class ExponentialMovingAverage
{
    private readonly float alpha;
    private bool started;

    public ExponentialMovingAverage(int window) => alpha = 2f / (Math.Max(window, 1) + 1f);

    public float Value { get; private set; }

    public void Add(float sample)
    {
        if (!started)
        {
            started = true;
            Value = sample;
            return;
        }
        Value += alpha * (sample - Value);
    }
}
