using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Match;

/// <summary>The skip, done and fail dialogs, and holding the fight while one is open.</summary>
public sealed partial class TutorialManager
{
    private bool held;
    private float heldTimeScale = 1f;
    private readonly List<DesktopControls> heldDesktops = new();

    /// <summary>The dialog shown now, if any of the tutorial's own is open.</summary>
    public MessageDialog? OpenDialog { get; private set; }

    /// <summary>Whether the fight is held for a dialog.</summary>
    public bool IsHeld => held;

    /// <summary>Asks whether to leave for the main menu; nothing while another dialog is open.</summary>
    public void OpenSkipDialog()
    {
        if (MessageDialog.AnyOpen())
            return;
        var dialog = ShowDialog("confirm_txt_tutorial_skip", "confirm_title_tutorial_skip", false, LeaveToMainMenu);
        dialog?.cancelButton?.OnClick.AddListener(ReleaseFight);
    }

    public void ShowDoneDialog() => ShowDialog("confirm_txt_tutorial_done", "confirm_title_tutorial_done", true, LeaveToMainMenu);

    public void ShowFailDialog() => ShowDialog("confirm_txt_tutorial_fail", "confirm_title_tutorial_fail", true, Restart);

    private MessageDialog? ShowDialog(string textKey, string titleKey, bool oneButton, Action confirm)
    {
        if (dialogTemplate == null || MessageDialog.AnyOpen())
            return null;
        var dialog = dialogTemplate.Instantiate().GetComponent<MessageDialog>();
        if (dialog == null)
            return null;
        dialog.Show(LocalizationHelper.LocalizedText(textKey), LocalizationHelper.LocalizedText(titleKey), oneButton);
        dialog.confirmButton?.OnClick.AddListener(confirm);
        dialog.SelectConfirm();
        OpenDialog = dialog;
        HoldFight();
        return dialog;
    }

    private void LeaveToMainMenu()
    {
        LeaveNoTrace();
        SceneLoader.LoadScene(SceneNames.MainMenu);
    }

    private void Restart()
    {
        LeaveNoTrace();
        // Opened directly (a developer's "--scene"), the loader knows no current scene: load this one by name.
        if (SceneLoader.CurrentScene.Length == 0 || !SceneLoader.ReloadScene())
            SceneLoader.LoadScene(SceneManager.GetActiveScene().Name);
    }

    /// <summary>Stops time and the player's controls, and frees the cursor so the dialog can be clicked.</summary>
    private void HoldFight()
    {
        if (held)
            return;
        held = true;
        heldTimeScale = Time.TimeScale;
        GeneralManager.SetTimeScale(0f);
        foreach (var toggle in FindObjectsOfType<InputToggle>())
            toggle.DisableInput();
        heldDesktops.Clear();
        DesktopControls.Hold(heldDesktops);
        EngineInput.CursorLocked = false;
    }

    /// <summary>Gives the fight back as it was before the dialog.</summary>
    private void ReleaseFight()
    {
        OpenDialog = null;
        if (!held)
            return;
        held = false;
        GeneralManager.SetTimeScale(heldTimeScale);
        DesktopControls.Release(heldDesktops);
        foreach (var toggle in FindObjectsOfType<InputToggle>())
            toggle.EnableInput();
    }

    /// <summary>
    /// Undoes everything the tutorial changed outside itself, whichever way it is left (skip, done, a
    /// death's restart, or the scene simply unloaded): the time scale, the controls' tutorial highlight
    /// and the input handlers.
    /// </summary>
    public void LeaveNoTrace()
    {
        CancelInvoke();
        ReleaseFight();
        var canvas = TouchControlsCanvas.Instance;
        if (canvas == null)
            return;
        var visible = canvas.ControlsVisible;
        // The kill task's highlight is every control at once; then back to hidden when they were put away.
        canvas.HighlightTutorialTask("Kill");
        if (!visible)
            canvas.SetControlsVisible(false);
    }
}
