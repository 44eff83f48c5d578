using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using Camera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// Gives a fighter of a scene to the person at the screen: the on-screen controls, the desktop bindings
/// onto them and a touch controller on the fighter, with the camera following it. Stands in for the local
/// match's seats in the scenes that are played before those exist.
/// </summary>
public sealed class PersonAtControls : Component
{
    public PlayerCharacter? fighter;
    public TouchInputController? controller;

    public static PersonAtControls Seat(PlayerCharacter fighter, Camera camera, Action? escape)
    {
        fighter.AttachCamera(camera);
        TouchControlsLayout.Create();
        var root = TouchInputController.Template.Instantiate();
        root.GetComponent<DesktopControls>()!.escape = escape;
        var controller = root.GetComponent<TouchInputController>()!;
        var seat = root.AddComponent<PersonAtControls>();
        seat.fighter = fighter;
        seat.controller = controller;
        return seat;
    }

    // After every object of the scene woke, so the orbit camera knows its camera.
    protected override void Start()
    {
        if (fighter != null && controller != null)
            controller.SetPlayerCharacter(fighter.GameObject);
    }
}
