using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Control;

/// <summary>
/// The layout a player saved for one on-screen control in the layout editor: position, opacity and size
/// under the control's key in the stored settings. Controls without a saved layout keep their defaults.
/// </summary>
public sealed class SavedButtonLayout
{
    public const string PositionSuffix = "PosUserSetting";
    public const string AlphaSuffix = "AlphaUserSetting";
    public const string SizeSuffix = "SizeUserSetting";

    public string key = "";
    public RectTransform? target;

    /// <summary>Fades the control as a whole, so images that are see-through by design keep their look.</summary>
    public CanvasGroup? group;
    public float alpha = 1f;
    public float size = 1f;
    public Vector2 defaultPosition;

    public SavedButtonLayout()
    {
    }

    public SavedButtonLayout(string key, RectTransform target, Vector2 defaultPosition)
    {
        this.key = key;
        this.target = target;
        this.defaultPosition = defaultPosition;
        group = target.GetComponent<CanvasGroup>() ?? target.GameObject.AddComponent<CanvasGroup>();
    }

    public void LoadLayout()
    {
        alpha = Math.Clamp(Finite(StoredSettings.GetFloat(key + AlphaSuffix, 1f), 1f), 0.01f, 1f);
        size = Math.Clamp(Finite(StoredSettings.GetFloat(key + SizeSuffix, 1f), 1f), 0.5f, 1.5f);
        if (group != null)
            group.Alpha = alpha;
        if (target == null)
            return;
        target.Scale = new Vector2(size, size);
        var position = defaultPosition;
        var stored = StoredSettings.GetString(key + PositionSuffix, "");
        if (stored.Length > 0)
        {
            if (TryParsePosition(stored, out var parsed, out var error))
                position = parsed;
            else
                Log.Error(error);
        }
        target.AnchoredPosition = position;
    }

    /// <summary>Reads "x#y" (invariant numbers, as the layout editor writes them with two decimals).</summary>
    public static bool TryParsePosition(string text, out Vector2 position, out string error)
    {
        position = default;
        var parts = text.Split('#');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            position = new Vector2(x, y);
            error = "";
            return true;
        }
        error = "Touch layout position \"" + text + "\" could not be read";
        return false;
    }

    /// <summary>The stored form of a position: two decimals each, joined by "#".</summary>
    public static string FormatPosition(Vector2 position) =>
        position.X.ToString("F2", CultureInfo.InvariantCulture) + "#" + position.Y.ToString("F2", CultureInfo.InvariantCulture);

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
