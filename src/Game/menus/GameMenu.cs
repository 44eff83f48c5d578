using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The in-match menu of arena scenes. It owns the menu-open state the rest of the game asks for:
/// open means the instance exists and its main panel is active.
/// </summary>
public sealed class GameMenu : Component, IInGameMenu
{
    public const string TemplatePath = "UI/GameMenu";

    public static GameMenu? Instance
    {
        get => World.Current.Get<GameMenu>();
        private set => World.Current.Set(value);
    }

    public GameObject? menuPanel;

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

    public void OpenMenu()
    {
        if (menuPanel != null)
            menuPanel.SetActive(true);
    }

    public void CloseMenu()
    {
        if (menuPanel != null)
            menuPanel.SetActive(false);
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
