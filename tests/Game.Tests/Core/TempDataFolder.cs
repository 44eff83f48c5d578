using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>An empty temporary data folder in use while alive; deleted afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public readonly string Folder;

    public TempDataFolder(string prefix)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        DataFolder.Override(Folder);
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(Folder, true);
    }
}
