namespace Marrowsteel.Engine.Localization;

/// <summary>One language the tables can hold: its code (also the data file name) and the name shown to the user.</summary>
public sealed class Locale
{
    internal Locale(int index, string code, string name)
    {
        Index = index;
        Code = code;
        Name = name;
    }

    /// <summary>Position in <see cref="Locales.Available"/>.</summary>
    public int Index { get; }

    public string Code { get; }

    /// <summary>The language's own name for itself, as a language picker shows it.</summary>
    public string Name { get; }

    public override string ToString() => Name + " (" + Code + ")";
}

/// <summary>The supported locales in their fixed order, and the one the current world has selected.</summary>
public static class Locales
{
    private static readonly Locale[] available =
    [
        new(0, "en", "English"),
        new(1, "zh", "中文"),
        new(2, "fr", "Français"),
        new(3, "de", "Deutsch"),
        new(4, "it", "Italiano"),
        new(5, "ja", "日本語"),
        new(6, "ko", "한국어"),
        new(7, "pl", "Polski"),
        new(8, "pt-BR", "Português (Brasil)"),
        new(9, "ru", "Русский"),
        new(10, "es", "Español"),
    ];

    // Each world shows its own language, so a test in one never relabels another.
    private sealed class Selection
    {
        public Locale selected = available[0];
        public Action<Locale>? changed;
    }

    private static Selection Current => World.Current.GetOrAdd(static _ => new Selection());

    public static IReadOnlyList<Locale> Available => available;

    /// <summary>The locale used when none is selected or a selection does not match: English.</summary>
    public static Locale Default => available[0];

    public static Locale SelectedLocale => World.Current.Get<Selection>()?.selected ?? available[0];

    /// <summary>Raised after the selected locale changed, with the new locale.</summary>
    public static event Action<Locale>? SelectedLocaleChanged
    {
        add => Current.changed += value;
        remove => Current.changed -= value;
    }

    /// <summary>The locale with this code (case-insensitive), or null.</summary>
    public static Locale? Get(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return null;
        foreach (var locale in available)
        {
            if (string.Equals(locale.Code, code, StringComparison.OrdinalIgnoreCase))
                return locale;
        }
        return null;
    }

    public static void SelectLocale(Locale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var current = Current;
        if (ReferenceEquals(locale, current.selected))
            return;
        current.selected = locale;
        var handlers = current.changed;
        if (handlers == null)
            return;
        foreach (Action<Locale> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(locale);
            }
            catch (Exception e)
            {
                // One broken listener must not keep the others from relabelling.
                Platform.Log.Exception(e);
            }
        }
    }

    /// <summary>Selects the locale with this code; returns false (and changes nothing) for an unknown code.</summary>
    public static bool SelectLocale(string? code)
    {
        var locale = Get(code);
        if (locale == null)
            return false;
        SelectLocale(locale);
        return true;
    }
}
