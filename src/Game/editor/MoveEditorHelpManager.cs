using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Editor;

/// <summary>
/// The editor's help: its button opens one dialog, made the first time and shown again afterwards, and the very
/// first visit of the editor opens it by itself.
/// </summary>
public sealed class MoveEditorHelpManager : Component
{
    public Button? openHelpButton;
    public Prefab confirmDialogPrefab = MessageDialog.Template;
    public MessageDialog? existingDialog;

    /// <summary>The text key of the help's body.</summary>
    public string helpTextKey = "move_editor_help";

    protected override void Start()
    {
        openHelpButton?.OnClick.AddListener(OpenHelp);
        if (GameSettings.GetFirstMoveEditorLoad())
            OpenHelp();
    }

    public void OpenHelp()
    {
        if (existingDialog == null || !existingDialog.IsAlive)
        {
            existingDialog = confirmDialogPrefab.Instantiate().GetComponent<MessageDialog>();
            if (existingDialog == null)
            {
                Log.Error("The help dialog template has no message dialog");
                return;
            }
            existingDialog.doNotDestroy = true;
        }
        else
            (existingDialog.rootCanvas != null ? existingDialog.rootCanvas.GameObject : existingDialog.GameObject).SetActive(true);
        // The body is shown from the string table, so the dialog fits it to its panel (and scrolls it) in every language.
        existingDialog.Show(LocalizationHelper.LocalizedText(helpTextKey), LocalizationHelper.LocalizedText("btn_help"), true);
        existingDialog.SelectConfirm();
    }
}
