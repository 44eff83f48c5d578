using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Match;

/// <summary>
/// On the main menu of the very first start, asks whether the new player wants the tutorial; the answer
/// is asked for once per install ("TutorialSettings.json" remembers it).
/// </summary>
public sealed class TutorialOffer : Component
{
    /// <summary>The dialog asked this time, if it was.</summary>
    public MessageDialog? dialog;

    // After the menu's bootstrap has read the settings at creation.
    protected override void Start()
    {
        if (!GameSettings.loaded || !GameSettings.ConsumeFirstLoad())
            return;
        dialog = GeneralManager.ShowDialog(LocalizationHelper.LocalizedText("confirm_txt_tutorial_first"),
            LocalizationHelper.LocalizedText("confirm_title_tutorial_first"), false);
        dialog?.confirmButton?.OnClick.AddListener(() => SceneLoader.LoadScene(SceneNames.Tutorial));
    }
}
