namespace Marrowsteel.Engine.Platform;

/// <summary>
/// The application's persistent data folder: MARROWSTEEL_DATA_DIR when set, else
/// "Marrowsteel" under the user's data directory. Created on first use.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "MARROWSTEEL_DATA_DIR";

    private static string? overridePath;

    public static string Path
    {
        get
        {
            var p = overridePath;
            if (string.IsNullOrEmpty(p))
                p = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrEmpty(p))
            {
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                p = System.IO.Path.Combine(baseDir, "Marrowsteel");
            }
            p = System.IO.Path.GetFullPath(p);
            try
            {
                Directory.CreateDirectory(p);
            }
            catch (Exception e)
            {
                Log.Error("Data folder " + p + " could not be created: " + e.Message);
            }
            return p;
        }
    }

    /// <summary>Points the data folder somewhere else for this process (tests); null goes back to the default.</summary>
    public static void Override(string? path)
    {
        overridePath = path;
        Generation++;
    }

    /// <summary>Counts overrides, so stores that cache file contents know to read them again.</summary>
    internal static int Generation { get; private set; }
}
