using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The in-match menu of arena scenes. It owns the menu-open state the rest of the game asks for:
/// open means the instance exists and its main panel is active.
/// </summary>
public sealed class GameMenu : Component, IInGameMenu, IGameOverDisplay
{
    public const string TemplatePath = "UI/GameMenu";

    public static GameMenu? Instance
    {
        get => World.Current.Get<GameMenu>();
        private set => World.Current.Set(value);
    }

    public GameObject? menuPanel;

    /// <summary>The result line shown over the arena once the match is over; none before.</summary>
    public Text? titleText;

    public GameOverInfo? gameOverInfo;

    public static bool IsMenuClosed => GeneralManager.IsMenuClosed;

    public bool IsOpen => menuPanel != null && menuPanel.ActiveInHierarchy;

    public static readonly Prefab Template = new("GameMenu", root =>
    {
        var panel = new GameObject("MenuPanel");
        panel.Transform.SetParent(root.Transform, false);
        panel.SetActive(false);
        root.AddComponent<GameMenu>().menuPanel = panel;
    });

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Template);

    /// <summary>Opens the menu; offline the match pauses while it is open.</summary>
    public void OpenMenu()
    {
        if (menuPanel != null)
            menuPanel.SetActive(true);
        GameMaster.Instance?.SetPlaying(IsMenuClosed);
    }

    public void CloseMenu()
    {
        if (menuPanel != null)
            menuPanel.SetActive(false);
        GameMaster.Instance?.SetPlaying(IsMenuClosed);
    }

    /// <summary>Shows who won, or that the match is a draw, over the arena for the rest of the scene.</summary>
    public void ShowGameOver(GameOverInfo info)
    {
        gameOverInfo = info;
        var title = info.result == GameOverType.Draw
            ? LocalizationHelper.LocalizedText("title_draw")
            : LocalizationHelper.LocalizedText("title_winner", info.winnerName);
        if (titleText == null)
        {
            var root = new GameObject("GameOverPanel");
            root.Transform.SetParent(Transform, false);
            ThemeWidgets.MakeCanvas(root, 20);
            titleText = ThemeWidgets.Title("Title", root.Transform, title, 64);
            var rect = titleText.RectTransform;
            rect.SizeDelta = new Vector2(1100f, 100f);
            rect.AnchoredPosition = new Vector2(0f, 180f);
        }
        titleText.Value = title;
    }

    protected override void Awake()
    {
        Instance = this;
        GeneralManager.inGameMenu = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        if (ReferenceEquals(GeneralManager.inGameMenu, this))
            GeneralManager.inGameMenu = null;
    }
}
