using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>Flies the main camera for spectators and replay viewers.</summary>
public class FreeCameraController : Component, InputToggle
{
    public float lookSensitivity;

    /// <summary>Ignore look input for a short while after the camera takes over, so the touch that switched modes does not turn it.</summary>
    public bool useInputDelay = true;

    public bool inputDelayActive;
    public float inputDelayStart;

    protected override void Start() => ReloadSensitivity(true);

    // The free camera keeps flying while player input is off: spectators and replays need it.
    public void DisableInput()
    {
    }

    public void EnableInput()
    {
    }

    public void ReloadSensitivity(bool withInputDelay)
    {
        lookSensitivity = GameSettings.LookSensitivity;
        if (useInputDelay && withInputDelay)
        {
            inputDelayActive = true;
            inputDelayStart = Time.UnscaledTime;
        }
    }
}
